using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine;

/// <summary>Sends that are not addressed to a known object.</summary>
public static class Messaging
{
    /// <summary>Sends to the main camera's object; skipped when there is none.</summary>
    public static void SendToMainCamera(string name, object? argument = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var cam = Camera.Main;
        cam?.GameObject.SendMessage(name, argument, options);
    }

    /// <summary>Sends to the first active object with the tag; skipped when there is none.</summary>
    public static void SendToTagged(string tag, string name, object? argument = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        GameObject.FindWithTag(tag)?.SendMessage(name, argument, options);
    }

    /// <summary>Sends to every active object with the tag.</summary>
    public static void SendToAllTagged(string tag, string name, object? argument = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        foreach (var o in GameObject.FindGameObjectsWithTag(tag)) o.SendMessage(name, argument, options);
    }
}
