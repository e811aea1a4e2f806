namespace Polechain.Platform.Content;

/// <summary>A content file that cannot be used, naming the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    /// <summary>
    /// A refusal; the message reads "file: object 'path', field 'name': problem", leaving out what is empty.
    /// </summary>
    public ContentException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The content file, relative to the content folder.</summary>
    public string File { get; }
    /// <summary>The object's path inside the file; empty when the fault is not in an object.</summary>
    public string ObjectPath { get; }
    /// <summary>The field or key at fault; empty when the fault is the whole object or file.</summary>
    public string Field { get; }
    /// <summary>What is wrong, in words.</summary>
    public string Problem { get; }

    private const int MaxPart = 200, MaxProblem = 1000;

    private static string Format(string file, string objectPath, string field, string problem)
    {
        // Paths, fields and problems hold names from the file: the message keeps a bounded, escaped part of each.
        var where = file;
        if (!string.IsNullOrEmpty(objectPath)) where += $": object '{Quote.Short(objectPath, MaxPart)}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{Quote.Short(field, MaxPart)}'";
        return $"{where}: {Quote.Short(problem, MaxProblem)}";
    }
}
