using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The web page bridge's log lines, each prefixed "[TFB-Engine] ".</summary>
public static class TavikFacebookLogger
{
    public const string PREFIX = "[" + "TFB-Engine" + "] ";
    /// <summary>What a credential is replaced by in a logged answer.</summary>
    public const string HIDDEN = "<hidden>";

    public static void Log(string message) => Engine.Log.Info(PREFIX + message);

    public static void LogWarning(string message) => Engine.Log.Warning(PREFIX + message);

    public static void LogError(string message) => Engine.Log.Error(PREFIX + message);

    /// <summary>
    /// A page answer as it may be logged: a copy in which every string member whose key names a token or a signed
    /// request is replaced by <see cref="HIDDEN"/>. Text that is not JSON is logged only by its length, since
    /// nothing in it can be told apart from a credential.
    /// </summary>
    public static string ForLog(string text, JsonData? parsed) =>
        parsed != null ? Redacted(parsed).ToJson() : $"({text.Length} characters, not JSON)";

    public static JsonData Redacted(JsonData value)
    {
        if (value.IsArray)
        {
            var a = JsonData.NewArray();
            foreach (var e in value.Elements) a.Add(Redacted(e));
            return a;
        }
        if (!value.IsObject) return value;
        var o = JsonData.NewObject();
        foreach (var m in value.Members)
            o.Set(m.Key, IsSecretKey(m.Key) && m.Value.IsString ? JsonData.From(HIDDEN) : Redacted(m.Value));
        return o;
    }

    private static bool IsSecretKey(string key) =>
        key.Contains("token", StringComparison.OrdinalIgnoreCase) || key.Equals("signedRequest", StringComparison.OrdinalIgnoreCase);
}
