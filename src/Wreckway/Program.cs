using Wreckway.Engine;

internal static class Program
{
    static int Main(string[] args)
    {
        Log.OpenFile(PersistentData.DataPath);
        using var host = new HeadlessHost();
        GameContent.Register(host.Engine);
        _ = DataUtil.Instance;
        host.Frames(1);
        return 0;
    }
}
