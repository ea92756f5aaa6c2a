namespace Proto;

public sealed partial class InteractCount
{
    /// <summary>Adds one interaction by that interactor and returns its new count.</summary>
    public int AddInteract(int interactor)
    {
        foreach (var item in InteractionCounts)
        {
            if (item.Interactor == interactor)
            {
                item.Count += 1;
                return item.Count;
            }
        }
        InteractionCounts.Add(new InteractCountItem { Interactor = interactor, Count = 1 });
        return 1;
    }

    public void SetInteractCount(int interactor, int count)
    {
        foreach (var item in InteractionCounts)
        {
            if (item.Interactor == interactor)
            {
                item.Count = count;
                return;
            }
        }
        InteractionCounts.Add(new InteractCountItem { Interactor = interactor, Count = count });
    }

    /// <summary>0 for an interactor without an entry.</summary>
    public int GetInteractCount(int interactor)
    {
        foreach (var item in InteractionCounts)
        {
            if (item.Interactor == interactor) return item.Count;
        }
        return 0;
    }
}

public sealed partial class BundleContent
{
    /// <summary>
    /// The entry and everything nested in it, depth first (an entry before its children), keeping only the
    /// entries that carry an item.
    /// </summary>
    public static List<BundleContent> FlattenContent(BundleContent content)
    {
        var result = new List<BundleContent>();
        Collect(content, result);
        return result;
    }

    /// <summary><see cref="FlattenContent"/> of each element in turn, joined.</summary>
    public static List<BundleContent> FlattenContents(BundleContent[] contents)
    {
        var result = new List<BundleContent>();
        foreach (var content in contents) Collect(content, result);
        return result;
    }

    // Nesting is bounded by the decoder's recursion limit, so plain recursion is safe here.
    private static void Collect(BundleContent content, List<BundleContent> into)
    {
        if (content.Item != null) into.Add(content);
        foreach (var nested in content.Bundles) Collect(nested, into);
    }
}
