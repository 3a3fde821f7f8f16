using Wreckway.Engine;

internal static class Program
{
    static int Main(string[] args)
    {
        Log.OpenFile(PersistentData.DataPath);
        using var host = new HeadlessHost();
        host.Frames(1);
        return 0;
    }
}
