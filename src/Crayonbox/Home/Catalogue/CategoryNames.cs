using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home.Catalogue;

/// <summary>
/// The names of the picture categories the app ships, in the family's language. The picture list names
/// them in English (and names its folders so); a category that came from the catalogue server with a
/// name of its own is shown as the server wrote it.
/// </summary>
public static class CategoryNames
{
    private static readonly HashSet<string> Shipped =
    [
        N_("Animals"), N_("Vehicles"), N_("Nature"), N_("Sea"), N_("Fantasy"), N_("Mandalas"),
    ];

    public static string Shown(string name) => Shipped.Contains(name) ? _(name) : name;
}
