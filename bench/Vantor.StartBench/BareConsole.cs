namespace Vantor.StartBench;

/// <summary>The headless anchor: the runtime starts, prints one line and ends.</summary>
public static class BareConsole
{
    public const string Argument = "--bare-console";
    public const string Line = "bare console up";
}
