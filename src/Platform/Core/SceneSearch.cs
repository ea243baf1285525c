namespace RiffRivals.Platform;

/// <summary>Finding scene objects across the whole running game.</summary>
public static class SceneSearch
{
    /// <summary>
    /// Every live object with this name, in the scene and among the survivors, inactive ones and
    /// those under inactive parents included; in hierarchy order.
    /// </summary>
    public static List<SceneObject> FindAllByName(this Runtime rt, string name)
    {
        var found = new List<SceneObject>();
        foreach (var root in rt.AllRoots()) Walk(root, name, found);
        return found;
    }

    static void Walk(SceneObject o, string name, List<SceneObject> found)
    {
        if (!o.Exists) return;
        if (o.name == name) found.Add(o);
        foreach (var ch in o.Children) Walk(ch, name, found);
    }
}
