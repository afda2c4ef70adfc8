using Engine.Core;

/// <summary>The level templates in play order; level numbers past the end loop back to the start.</summary>
public class LevelList
{
    public List<SceneObject> all = new();

    /// <summary>Level 1 is the first template, level n the last, n + 1 the first again, 0 the last.</summary>
    public SceneObject LoopLevelsByIndex(int _level)
    {
        var n = all.Count;
        if (n == 0) throw new InvalidOperationException("the level list holds no level templates");
        // long: level int.MinValue would wrap on the subtraction
        var index = (((long)_level - 1) % n + n) % n;
        return all[(int)index];
    }
}
