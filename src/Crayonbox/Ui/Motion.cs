using Crayonbox.Engine.Core;

namespace Crayonbox.Ui;

/// <summary>Calm motion, a grown-up's choice: panels appear without bouncing and flashes are spaced out.</summary>
public static class Motion
{
    public const string CalmKey = "CalmMotion";

    public static bool Calm(Game game) => game.Prefs.GetInt(CalmKey, 0) == 1;
}
