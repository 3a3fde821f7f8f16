using Wreckway.Engine;

/// <summary>Registers every authored asset of the game with an engine, by address.</summary>
public static class GameContent
{
    /// <summary>
    /// Hands the runtime what it asks of the content (<see cref="ContentRegistry"/>): called once
    /// at start-up, before the game boots. Calling it again changes nothing.
    /// </summary>
    public static void Install()
    {
        GameLayers.Define();
        ContentRegistry.Register = Register;
        ContentRegistry.WarmUp = WarmUp;
        ContentRegistry.LevelCard = LevelPictures.Card;
        ContentRegistry.VehicleIcon = VehiclePictures.Icon;
        ContentRegistry.Scenery = new SceneryBlockSource();
        ContentRegistry.HitchTrailer = TrailerBuilder.HitchTo;
        // Levels and templates name the content's own components too.
        LevelComponents.AddAssembly(typeof(GameContent).Assembly);
    }

    /// <param name="prewarmAudio">Synthesise the long sounds on a worker thread right away (the game does; tests need not).</param>
    public static void Register(Engine engine, bool prewarmAudio = false)
    {
        var assets = engine.Assets;
        assets.BuiltInRecords = BuiltInRecords.Read;
        assets.RegisterRecord<LevelProfile>(LevelProfile.Address, "records/LevelProfile.json");
        assets.RegisterRecord<VehicleProfile>(VehicleProfile.Address, "records/VehicleProfile.json");
        assets.RegisterRecord<AudioProfile>(AudioProfile.Address, "records/AudioProfile.json");
        GameAudioContent.Register(engine, prewarmAudio);
        UiContent.Register(engine);
        LocalizationContent.Register(engine);
        LevelPanels.Register(engine);
        LevelObjects.Register(engine);
        DialoguePanelLayout.Register(engine);
        HazardTemplates.Register(engine);
        ShellPanels.Register(engine);
        SettingsPanelLayout.Register(engine);
        ShellScenes.Register(engine);
        VehicleContent.Register(engine);
        ProgressionContent.Register(engine);
        MissionPanelLayout.Register(engine);
        LevelLibrary.RegisterScenes(engine, assets.Load<LevelProfile>(LevelProfile.Address));
    }

    /// <summary>
    /// Makes what the start-up scene's first frame reads (the records its services load, its sounds,
    /// the loading screen's picture, the fonts' glyph tables), so the frame need not wait for them.
    /// Touches no window: the game runs it on a worker while its window opens. The long sounds (music,
    /// engines) are left to be made once the first frame is on screen.
    /// </summary>
    public static void WarmUp(Engine engine)
    {
        Platform.FirstFrameShown += PrewarmSounds;
        var assets = engine.Assets;
        assets.Load<VehicleFXData>(VehicleFXData.Address);
        assets.Load<AudioProfile>(AudioProfile.Address);
        assets.Load<VehicleProfile>(VehicleProfile.Address);
        assets.Load<TaskProfile>(TaskProfile.Address);
        foreach (var sound in new[] { GameAudio.Pop, GameAudio.Tick, GameAudio.TickFinal, GameAudio.SavePoint, GameAudio.ButtonClick })
            assets.Load<AudioClip>(sound);
        var texts = assets.Load<LocalizationData>(LocalizationData.Address);
        Pictures.VehiclePixels(0);
        _ = UiSprites.Rounded.Texture.Pixels;
        // The fonts of the text the loading screen shows: the default language's and the saved one's.
        var saved = (LanguageType)GameSettings.Language.Read();
        foreach (var t in texts.LocalizationTextAssetArray.textAssets)
            if ((t.type == texts.language || t.type == saved) && t.fontAsset is { } stack)
                foreach (var f in stack.Fonts) f.GlyphIdSfntBytes();
        foreach (var f in FontStack.Default.Fonts) f.GlyphIdSfntBytes();
    }

    static void PrewarmSounds()
    {
        Platform.FirstFrameShown -= PrewarmSounds;
        GameAudioContent.Prewarm();
    }
}
