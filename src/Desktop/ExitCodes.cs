namespace Desktop;

/// <summary>What the game's exit code tells a script that started it.</summary>
internal static class ExitCodes
{
    public const int Quit = 0;
    public const int Failed = 1;
    public const int Usage = 2;
    public const int PortTaken = 3;
    public const int NoDisplay = 4;
}
