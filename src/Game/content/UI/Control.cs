using Engine.UI;

namespace Nalto.GoogleDriveAccess.UI
{
    /// <summary>
    /// The token area of the maintenance screen: shows the token's state every frame, asks for a new token on
    /// its button, and test-loads one table by name.
    /// </summary>
    public class Control : MonoBehaviour
    {
        public const string AuthCaption = "Auth";
        public const string ReauthCaption = "Force reauth";

        public Label? authButtonLabel;
        public Label? authStatusLabel;
        public Image? authBG;
        public InputField? inputField;

        /// <summary>Where the outcome of a test load is written, when the screen has such a label.</summary>
        public Label? testLoadLabel;

        protected override void Awake()
        {
            base.Awake();
            _ = AuthManager.Instance;
        }

        protected override void Update()
        {
            base.Update();
            RefreshAuth();
        }

        /// <summary>Writes the caption of the token button and the token's status text.</summary>
        public void RefreshAuth()
        {
            AuthManager? auth = AuthManager.Instance;
            string caption;
            string status;
            if (auth != null && auth.Status == AuthManager.AuthStatus.Authd && auth.AccessToken != null)
            {
                caption = ReauthCaption;
                status = "Authd" + "\nExpiring in: " + auth.AccessToken.ExpirationSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                caption = AuthCaption;
                AuthManager.AuthStatus state = auth?.Status ?? AuthManager.AuthStatus.NotAuthd;
                status = state == AuthManager.AuthStatus.AuthFailed
                    ? "AuthFailed" + "\nReason:\n" + auth!.AuthFailureReason
                    : state.ToString();
            }
            if (authButtonLabel != null)
            {
                authButtonLabel.Text = caption;
            }
            if (authStatusLabel != null)
            {
                authStatusLabel.Text = status;
            }
        }

        /// <summary>The token button: asks for a new token.</summary>
        public void AuthAction() => AuthManager.Instance?.RequestAuth();

        /// <summary>The test button: loads the table named in the input field.</summary>
        public void TestLoad()
        {
            string name = inputField?.Text.Trim() ?? "";
            string outcome;
            try
            {
                TSVData? table = TSVManager.Instance?.LoadTSV(name);
                outcome = table == null
                    ? "No table named \"" + name + "\""
                    : "\"" + name + "\" loads: " + table.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " rows";
            }
            catch (TSVFormatException e)
            {
                outcome = "\"" + name + "\" does not load: " + e.Message;
            }
            catch (ArgumentOutOfRangeException)
            {
                // the (writable) table list gives the table a header line that does not exist
                outcome = "\"" + name + "\" does not load: its header line is not a line number";
            }
            catch (Exception e) when (e is System.IO.IOException || e is UnauthorizedAccessException)
            {
                outcome = "\"" + name + "\" cannot be read: " + e.Message;
            }
            if (testLoadLabel != null)
            {
                testLoadLabel.Text = outcome;
            }
        }
    }
}
