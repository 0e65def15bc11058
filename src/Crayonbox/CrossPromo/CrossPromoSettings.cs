using Crayonbox.Engine.Core;

namespace Crayonbox.CrossPromo;

/// <summary>
/// Where the maker's catalogue service is and how long a request may take, for the two catalogue
/// clients made with the first scene. The address comes from the command line, else from the
/// environment variable <see cref="ServerUrlVariable"/>, else the built-in default.
/// </summary>
public static class CrossPromoSettings
{
    public const string DefaultServerUrl = "http://127.0.0.1:8000";
    public const string ServerUrlVariable = "CRAYONBOX_SERVER_URL";

    /// <summary>Set from the command line; wins over the environment.</summary>
    public static string? ServerUrlOverride { get; set; }

    // The splash waits for the games list, so its request must give up well inside the 3 seconds a
    // child would wait for the first screen, even on a server that takes the connection and never answers.
    public static readonly TimeSpan DefaultListTimeout = TimeSpan.FromSeconds(1.5);
    public static readonly TimeSpan DefaultPictureTimeout = TimeSpan.FromSeconds(10);

    public static TimeSpan ListTimeout { get; set; } = DefaultListTimeout;
    public static TimeSpan PictureTimeout { get; set; } = DefaultPictureTimeout;

    /// <summary>No request at all this run, whatever the parent's switch says (tests and offline runs).</summary>
    public static bool Offline { get; set; }

    public static string ServerUrl
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(ServerUrlOverride)) return ServerUrlOverride.Trim();
            var env = Environment.GetEnvironmentVariable(ServerUrlVariable);
            return string.IsNullOrWhiteSpace(env) ? DefaultServerUrl : env.Trim();
        }
    }

    /// <summary>Back to the built-in values.</summary>
    public static void Reset()
    {
        ServerUrlOverride = null;
        ListTimeout = DefaultListTimeout;
        PictureTimeout = DefaultPictureTimeout;
        Offline = false;
    }

    /// <summary>Joins the base address and a path that starts with "/".</summary>
    public static string Join(string serverUrl, string path) => (serverUrl ?? "").TrimEnd('/') + path;
}
