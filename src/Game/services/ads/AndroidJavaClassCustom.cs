namespace Nalto.MoPubLib;

/// <summary>
/// A handle on one native class, through which its static methods are called by name. Where no native class of
/// that name is bound (a build without the plug-in) the handle is empty: calls do nothing and typed calls answer
/// the type's default.
/// </summary>
public class AndroidJavaClassCustom
{
    public static string LogTag => "[AndroidJavaClassCustom] ";

    /// <summary>The bridge's object for the class; none when the class is not bound.</summary>
    public readonly AndroidJavaClass? obj;

    public AndroidJavaClassCustom(string className)
    {
        if (!NativeClasses.IsBound(className))
        {
            Logger.LogWarning(LogTag, "Binding not loaded");
            return;
        }
        obj = new AndroidJavaClass(className);
    }

    public void CallStatic(string methodName, params object?[] args) => obj?.CallStatic(methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) => obj == null ? default! : obj.CallStatic<T>(methodName, args);
}
