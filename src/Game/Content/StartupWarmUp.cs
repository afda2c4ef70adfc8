namespace Game.Content;

/// <summary>
/// Work that the first frames would otherwise do on the main thread, done beside it while the
/// window opens: the panels' painted art, the JSON reader's first record, then the physics paths.
/// Everything here is shared read-only afterwards (lazily made art) or leaves nothing behind
/// (a throwaway world), so it needs no handing over.
/// </summary>
public static class StartupWarmUp
{
    public static Task Start() => Task.Run(static () =>
    {
        _ = PanelArt.Backdrop;
        _ = PanelArt.Candy;
        _ = PanelArt.Pill;
        _ = PanelArt.Card;
        _ = PanelArt.Film;
        Engine.Json.JsonForm.TryFromJson<PevoSdk.ConfigData>("{\"adjustEvents\":[{\"Key\":\"\",\"Value\":\"\"}]}", out _, out _);
        Engine.Hosting.EngineWarmUp.Run();
    });
}
