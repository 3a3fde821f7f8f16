/*
 * Gives a test content that it can change while the real files stay as they are. The constructor
 * builds a folder under the temporary path, links what is only read, copies the files that may be
 * replaced and finally points ContentPaths.Root at the result. That root is global, so everything
 * that resolves content sees the replacement until Dispose puts the old one back.
 */
using Wreckway.Engine;

namespace GameTests.Levels;

/// <summary>
/// A content folder for one test: the real one's folders linked in, with the level documents
/// and the catalogue replaced where the test says. Restores the real folder when disposed.
/// </summary>
sealed class TempContent : IDisposable
{
    readonly string real;
    public string Root { get; }

    public TempContent()
    {
        real = ContentPaths.Root;
        Root = Path.Combine(Path.GetTempPath(), "wreckway-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var dir in Directory.GetDirectories(real))
        {
            var name = Path.GetFileName(dir);
            // Linking these two would send the writes below into the real folder, so they are
            // built as real folders with copied files.
            if (name is "levels" or "records") continue;
            Directory.CreateSymbolicLink(Path.Combine(Root, name), dir);
        }
        Directory.CreateDirectory(Path.Combine(Root, "records"));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "records")))
            File.Copy(f, Path.Combine(Root, "records", Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(Path.Combine(real, "records")))
            Directory.CreateSymbolicLink(Path.Combine(Root, "records", Path.GetFileName(d)), d);
        Directory.CreateDirectory(Path.Combine(Root, "levels"));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "levels"), "*.json"))
            File.Copy(f, Path.Combine(Root, "levels", Path.GetFileName(f)));
        ContentPaths.Root = Root;
    }

    public void WriteLevel(string level, string json) => File.WriteAllText(Path.Combine(Root, "levels", level + ".json"), json);

    /// <summary>
    /// The file has to lie directly in records: the subfolders there are links, and a path into one
    /// would write to the real content.
    /// </summary>
    public void WriteRecord(string file, string json) => File.WriteAllText(Path.Combine(Root, "records", file), json);

    public static string RealLevel(string level) => File.ReadAllText(ContentPaths.Resolve(LevelLibrary.FileOf(level)));

    public void Dispose()
    {
        ContentPaths.Root = real;
        // The recursive delete removes the links themselves and not what they point to. If a file
        // is still in use the folder is left behind, but the root is already restored by then.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
