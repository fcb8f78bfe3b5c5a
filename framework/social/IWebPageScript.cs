namespace Isleforge.Framework;

/// <summary>
/// The script of the web page hosting the program: functions called by name with a list of arguments. The page
/// answers by sending messages to scene objects by path (<see cref="Isleforge.Engine.SceneMessages"/>).
/// </summary>
public interface IWebPageScript
{
    void Call(string function, params object?[] args);
}
