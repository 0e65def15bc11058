using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Ui;

/// <summary>A game's UI: its canvases, what the pointer is over, the default fonts.</summary>
public static class GameUi
{
    extension(Game game)
    {
        /// <summary>The game's UI, made and plugged into the frame loop at its first use.</summary>
        public UiSystem Ui
        {
            get
            {
                if (game.UiLayer is UiSystem ui) return ui;
                ui = new UiSystem(game);
                game.UiLayer = ui;
                return ui;
            }
        }
    }
}
