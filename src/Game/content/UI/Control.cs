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

        /// <summary>Written after the seconds of a token's expiry, on the status text's last line.</summary>
        public Label? expiryUnitLabel;

        public const string ExpiryUnit = "seconds";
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
            PlaceExpiryUnit(caption == ReauthCaption);
        }

        /// <summary>The status text names no unit for the expiry; a label right after the figure does.</summary>
        void PlaceExpiryUnit(bool shown)
        {
            if (expiryUnitLabel == null) return;
            expiryUnitLabel.Enabled = shown && authStatusLabel != null;
            if (!expiryUnitLabel.Enabled) return;
            var layout = authStatusLabel!.CurrentLayout;
            if (layout.Lines.Count < 2) { expiryUnitLabel.Enabled = false; return; }
            var line = layout.Lines[layout.Lines.Count - 1];
            float x = (line.Runs.Count > 0 ? line.Runs[0].X : 0) + line.Width + layout.FontSize * 0.3f;
            var rt = (RectTransform)expiryUnitLabel.Transform;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0, 1);
            rt.Pivot = new System.Numerics.Vector2(0, 1);
            rt.SizeDelta = new System.Numerics.Vector2(200, layout.LineHeight);
            rt.AnchoredPosition = new System.Numerics.Vector2(x, -line.Top);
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
