namespace Kestrune.Desktop;

/// <summary>A command line that cannot be used; the message names the option and is shown as one line.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
