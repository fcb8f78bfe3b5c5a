namespace Isleforge.Engine;

/// <summary>A component that takes named messages with one text argument, addressed to its object by path (see <see cref="SceneMessages"/>).</summary>
public interface IMessageReceiver
{
    /// <summary>Handles the message; false when this component has no such method.</summary>
    bool ReceiveMessage(string method, string argument);
}
