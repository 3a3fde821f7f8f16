using Wreckway.Engine;

internal static class Program
{
    static int Main(string[] args)
    {
        Log.OpenFile(PersistentData.DataPath);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "render-demo") return RenderDemo.Run(args[2..]);
        if (args.Contains("--headless"))
        {
            using var headless = new HeadlessHost();
            GameContent.Register(headless.Engine);
            _ = DataUtil.Instance;
            headless.Frames(1);
            return 0;
        }
        using var host = new WindowedHost(new WindowedHostOptions { Title = "Wreckway" });
        GameContent.Register(host.Engine);
        _ = DataUtil.Instance;
        host.Run();
        return 0;
    }
}
