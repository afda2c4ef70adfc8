using Engine.Core;

/// <summary>Holds the game scene's panels and switches between them by panel type; also the loading screen and the Sweep and Done buttons.</summary>
public class MenuManager : Singleton<MenuManager>
{
    public List<UIPanel> panels = new();
    public SceneObject? loadingScreen;
    public SceneObject? buttonSweep;
    public SceneObject? buttonDone;

    public void Init()
    {
        CloseAllPanels();
        SetStatus(Status.ready);
    }

    public void CloseAllPanels()
    {
        foreach (var panel in panels)
            if (panel.IsLive()) panel.Close();
    }

    /// <summary>The first panel in list order that is a <typeparamref name="T"/>; <paramref name="data"/> is not used.</summary>
    public T? GetPanel<T>(object? data = null) where T : UIPanel
    {
        _ = data;
        foreach (var panel in panels)
            if (panel is T found && panel.IsLive()) return found;
        return null;
    }

    public T? OpenPanel<T>(object? data = null) where T : UIPanel
    {
        var panel = GetPanel<T>(data);
        panel?.Open();
        return panel;
    }

    public T? ClosePanel<T>(object? data = null) where T : UIPanel
    {
        var panel = GetPanel<T>(data);
        panel?.Close();
        return panel;
    }

    public T? SwitchPanel<T>(object? data = null) where T : UIPanel
    {
        CloseAllPanels();
        return OpenPanel<T>(data);
    }
}
