namespace TumbleOrbs.Desktop.Tests;

/// <summary>Tests that take over the console's streams run one at a time.</summary>
[CollectionDefinition(name)]
public sealed class ConsoleCapture
{
    public const string name = "console capture";
}
