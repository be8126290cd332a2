namespace Orvella.Packer.Checks;

/// <summary>One mistake in a content file: the file (as below the source folder), its line, the field path and what is wrong.</summary>
public sealed record PackProblem(string Source, int Line, string Path, string Message)
{
    public override string ToString() =>
        Source + (Line > 0 ? ":" + Line.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + ": "
        + (Path.Length > 0 ? Path + ": " : "") + Message;
}
