namespace Isleforge.Engine;

/// <summary>
/// Messages to a scene object by its path ("a/b/c", or a root's name), with a method name and one text argument:
/// how platform code outside the scene (an SDK, a web page's script) answers a component. Sent from any thread,
/// delivered between frames on the main thread to every <see cref="IMessageReceiver"/> of the object.
/// </summary>
public static class SceneMessages
{
    public static void Send(string objectPath, string method, string argument)
    {
        var runtime = Runtime.RequireCurrent();
        runtime.Post(() => Deliver(runtime, objectPath, method, argument));
    }

    /// <summary>Delivers at once; false when no active object at that path has a receiver that took it.</summary>
    public static bool Deliver(Runtime runtime, string objectPath, string method, string argument)
    {
        var target = runtime.Find(objectPath);
        if (target == null || !target.ActiveInHierarchy)
        {
            // The argument is not logged: answers may carry credentials.
            Log.Warning($"Message '{method}' to '{objectPath}': no active object there");
            return false;
        }
        bool taken = false;
        foreach (var receiver in target.GetComponents<IMessageReceiver>())
            taken |= receiver.ReceiveMessage(method, argument);
        if (!taken) Log.Warning($"Message '{method}' to '{objectPath}': no component takes it");
        return taken;
    }
}
