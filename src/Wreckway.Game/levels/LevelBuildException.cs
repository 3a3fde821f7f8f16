/// <summary>A level document that cannot be read or built: the file, the JSON path of the fault and what is wrong.</summary>
public sealed class LevelBuildException : Exception
{
    public LevelBuildException(string path, string problem, Exception? inner = null) : base($"{path}: {problem}", inner)
    {
        JsonPath = path;
        Problem = problem;
    }

    /// <summary>Where in the document, as a JSON path from the root ("$.objects[2].components[0].fields.mode").</summary>
    public string JsonPath { get; }

    public string Problem { get; }

    /// <summary>The document's file inside the content folder, once known.</summary>
    public string File { get; set; } = "";
}
