namespace TumbleOrbs.Collector;

/// <summary>A setting the collector cannot start with; the program prints "collector: SETTING: PROBLEM" and exits with 1.</summary>
public sealed class SettingException(string setting, string problem) : Exception($"{setting}: {problem}")
{
    public string setting { get; } = setting;

    public string problem { get; } = problem;
}
