using System.Runtime.CompilerServices;

/// <summary>The tests start the game as the program does: with the content handed to the runtime first.</summary>
static class ContentInstall
{
    [ModuleInitializer]
    internal static void Install() => GameContent.Install();
}
