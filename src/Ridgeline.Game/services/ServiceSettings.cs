using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>
/// The deployment's settings for the services: the game server's base address, the game's name,
/// package and token as the server knows them, the store page prefix and the more-games and quiz
/// pages. They come from the shipped services file, then the preference "server_url", then the
/// command line (later sources win). Nothing here names a host: an empty server address keeps the
/// game offline.
/// </summary>
public static class ServiceSettings
{
    public const string FileName = "services.json";
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Base address of the game server (scheme, host, port), or "" for none.</summary>
    public static string ServerBaseUrl { get; private set; } = "";
    public static string GameName { get; set; } = "Ridgeline";
    public static string PackageName { get; set; } = "";
    public static string TokenNo { get; set; } = "";
    /// <summary>Store details page prefix; the package name follows it.</summary>
    public static string StorePrefix { get; set; } = "";
    /// <summary>Base address of the more-games pages ("1.html" … "10.html" follow it), or "".</summary>
    public static string MoreGamesBaseUrl { get; set; } = "";
    public static string QuizUrl { get; set; } = "";

    static ServiceSettings() => GameProcessState.Register(Reset);

    public static void Reset()
    {
        ServerBaseUrl = "";
        GameName = "Ridgeline";
        PackageName = "";
        TokenNo = "";
        StorePrefix = "";
        MoreGamesBaseUrl = "";
        QuizUrl = "";
    }

    /// <summary>Sets the server address; false (and offline) unless it is an absolute http or https address.</summary>
    public static bool SetServer(string? url)
    {
        url = url?.Trim() ?? "";
        if (url.Length == 0)
        {
            ServerBaseUrl = "";
            return true;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0)
        {
            ServerBaseUrl = url.TrimEnd('/');
            return true;
        }
        Log.Warning($"server address \"{url}\" is not an http or https address; the game stays offline");
        ServerBaseUrl = "";
        return false;
    }

    /// <summary>
    /// Reads the settings file (a missing file is no error; a broken one is reported and ignored),
    /// then the preference "server_url", then the address given on the command line.
    /// </summary>
    public static void Load(string? filePath, string? serverFromCommandLine)
    {
        if (filePath != null && File.Exists(filePath)) ReadFile(filePath);
        var fromPrefs = Prefs.GetString(PrefKeys.server_url, "");
        if (!string.IsNullOrWhiteSpace(fromPrefs)) SetServer(fromPrefs);
        if (serverFromCommandLine != null) SetServer(serverFromCommandLine);
        links.ResetProcessLinks();
    }

    private static void ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                Log.Warning($"{path} is larger than {MaxFileBytes} bytes; service settings left at their defaults");
                return;
            }
            var file = JsonSerializer.Deserialize(File.ReadAllText(path), ServiceSettingsJson.Default.ServiceSettingsFile);
            if (file == null) return;
            if (file.Server != null) SetServer(file.Server);
            GameName = file.GameName ?? GameName;
            PackageName = file.PackageName ?? PackageName;
            TokenNo = file.TokenNo ?? TokenNo;
            StorePrefix = file.StorePrefix ?? StorePrefix;
            MoreGamesBaseUrl = file.MoreGamesServer ?? MoreGamesBaseUrl;
            QuizUrl = file.QuizUrl ?? QuizUrl;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"{path} could not be read ({e.Message}); service settings left at their defaults");
        }
    }

    /// <summary>This game's own store page.</summary>
    public static string OwnStorePage => StorePrefix + PackageName;
}

/// <summary>The services file as written by the deployment.</summary>
public sealed class ServiceSettingsFile
{
    [JsonPropertyName("server")] public string? Server { get; set; }
    [JsonPropertyName("game_name")] public string? GameName { get; set; }
    [JsonPropertyName("package_name")] public string? PackageName { get; set; }
    [JsonPropertyName("token_no")] public string? TokenNo { get; set; }
    [JsonPropertyName("store_prefix")] public string? StorePrefix { get; set; }
    [JsonPropertyName("more_games_server")] public string? MoreGamesServer { get; set; }
    [JsonPropertyName("quiz_url")] public string? QuizUrl { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServiceSettingsFile))]
internal sealed partial class ServiceSettingsJson : JsonSerializerContext;
