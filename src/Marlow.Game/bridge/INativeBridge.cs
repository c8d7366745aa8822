namespace Marlow.Game.Bridge;

/// <summary>
/// The native platform library's three entry points. Each takes an action code and a parameter text;
/// yes/no queries answer "Y" for yes.
/// </summary>
public interface INativeBridge
{
    const string VoidEntryPoint = "android_callaction_void";
    const string RetStringEntryPoint = "android_callaction_retstring";
    const string VoidCallbackEntryPoint = "android_callaction_void_callback";

    /// <summary>"android_callaction_void": a command.</summary>
    void CallActionVoid(int action, string param);

    /// <summary>"android_callaction_retstring": a query with a text answer.</summary>
    string CallActionRetString(int action, string param);

    /// <summary>"android_callaction_void_callback": a command that names a callback tag.</summary>
    void CallActionVoidCallback(int action, string param, string tag);
}
