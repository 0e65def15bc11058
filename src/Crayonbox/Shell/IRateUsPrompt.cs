namespace Crayonbox.Shell;

/// <summary>A scene controller that can show the rate-us panel when the scene loader asks.</summary>
public interface IRateUsPrompt
{
    void ShoweRateUsPanel();
}
