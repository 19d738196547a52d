namespace Game.Core;

public static class TransformExtensions
{
    /// <summary>Every descendant of <paramref name="parent"/> (not itself) tagged <paramref name="tag"/>, depth-first in pre-order.</summary>
    public static List<GameObject> FindObjectsWithTag(this Transform parent, string tag)
    {
        var result = new List<GameObject>();
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.tag == tag) result.Add(child.gameObject);
            if (child.childCount > 0) result.AddRange(FindObjectsWithTag(child, tag));
        }
        return result;
    }
}
