/*
 * Reads the command line, settles on a catalogue folder and serves it until the process is told to
 * stop. The exit code is 0 after help or a normal stop, and 2 for a bad argument or a missing
 * folder.
 */
namespace Crayonbox.CatalogueServer;

public static class Program
{
    private const string Usage = """
        usage: Crayonbox.CatalogueServer [--urls URL] [--content DIR] [--bare-array]
          --urls URL     where to listen (default http://127.0.0.1:8000, the app's default server)
          --content DIR  the catalogue folder (default: content/Catalogue of the repository)
          --bare-array   answer the house-ad list as a bare JSON array instead of {"data": [...]}
        """;

    public static int Main(string[] args)
    {
        var url = CatalogueServer.DefaultUrl;
        string? content = null;
        var bare = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option: a trailing "--urls" falls to default,
                // prints the usage and returns 2.
                case "--urls" when i + 1 < args.Length: url = args[++i]; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--bare-array": bare = true; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return args[i] is "-h" or "--help" ? 0 : 2;
            }
        }
        // Without --content, the search climbs from the program's own folder first, then from the
        // working directory.
        content ??= CatalogueServer.FindSampleCatalogue(AppContext.BaseDirectory) ?? CatalogueServer.FindSampleCatalogue(Directory.GetCurrentDirectory());
        if (content == null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("catalogue folder not found; give it with --content DIR");
            return 2;
        }
        Console.WriteLine($"Serving the catalogue in {content} on {url}");
        CatalogueServer.Build(content, url, adsAsBareArray: bare).Run();
        return 0;
    }
}
