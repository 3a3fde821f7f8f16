/// <summary>The records as shipped, built into the program: what a record falls back to when its file fails.</summary>
public static class BuiltInRecords
{
    /// <summary>The built-in text of a content file ("records/VehicleProfile.json"), or null when the program has none.</summary>
    public static string? Read(string contentFile)
    {
        var asm = typeof(BuiltInRecords).Assembly;
        var name = "content/" + contentFile.Replace('\\', '/');
        using var stream = asm.GetManifestResourceStream(name) ?? asm.GetManifestResourceStream(name.Replace('/', '\\'))
            ?? asm.GetManifestResourceStream("content/" + contentFile.Replace('/', '\\'));
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
