namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// The content library's lazily created singleton component: the first use of <see cref="Instance"/>
    /// adopts the object named "." + the type name, or creates it, runs <see cref="Init"/> once and keeps
    /// the object across scene loads. Once the instance is destroyed (the application is quitting),
    /// <see cref="Instance"/> gives none and creates nothing.
    /// </summary>
    public class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>, new()
    {
        static bool applicationIsQuitting;
        static T? instance;

        public static T? Instance
        {
            get
            {
                if (!HasInstance() && !applicationIsQuitting)
                {
                    Create();
                }
                return HasInstance() ? instance : null;
            }
        }

        public static bool HasInstance() => instance != null;

        public static void Create()
        {
            if (HasInstance())
            {
                return;
            }
            ConnectInstanceIfExists();
            if (instance == null)
            {
                var go = new GameObject(GetObjectName());
                instance = go.AddComponent<T>();
                instance.Init();
                DontDestroyOnLoad(go);
            }
        }

        public static void ConnectInstanceIfExists()
        {
            GameObject? go = GameObject.Find(GetObjectName());
            if (go != null)
            {
                T? found = go.GetComponent<T>();
                if (found != null)
                {
                    instance = found;
                }
            }
        }

        public static void SetParent(Transform parent)
        {
            if (HasInstance())
            {
                instance!.Transform.SetParent(parent);
            }
        }

        public static string GetName() => typeof(T).Name;

        public static string GetObjectName() => "." + GetName();

        public static string GetTag() => "[" + GetName() + "] ";

        /// <summary>Runs once, right after the singleton is created.</summary>
        public virtual void Init() { }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            OnDestroyInternal();
        }

        public virtual void OnDestroyInternal()
        {
            applicationIsQuitting = true;
        }

        /// <summary>Forgets the instance and the quitting state (tests that reset the engine).</summary>
        internal static void ResetForTests()
        {
            instance = null;
            applicationIsQuitting = false;
        }
    }
}
