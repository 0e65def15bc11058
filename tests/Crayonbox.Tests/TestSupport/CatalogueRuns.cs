using Crayonbox.CrossPromo;

namespace Crayonbox.Tests.TestSupport;

public static class CatalogueRuns
{
    /// <summary>Starts the app at Home against the server and waits until every game's picture is cached and on disk.</summary>
    public static AppHost StartFetched(StandInServer server, out string[] packages, string? root = null)
    {
        var names = StandInServer.Packages(server.Content);
        var app = AppHost.StartAtHome(root, serverUrl: server.Url);
        AppHost.OrClose(app, () => app.Run(d => Assert.True(d.WaitUntil(() =>
        {
            var games = ServerGamesManager.Instance!;
            return games.GetTextureCache().Count == names.Length && names.All(games.HasLocalImage);
        }), "the games' pictures did not all arrive")));
        packages = names;
        return app;
    }
}
