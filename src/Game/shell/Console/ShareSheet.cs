namespace Quorel.UI;

/// <summary>
/// Stands in for the phone's share sheet: the desktop has none, so it records what it was asked to share and
/// logs where the file is.
/// </summary>
public static class ShareSheet
{
    public readonly record struct Request(string Title, string FilePath);

    private static readonly List<Request> s_requests = new();

    public static IReadOnlyList<Request> Requests => s_requests;

    public static void Share(string title, string filePath)
    {
        s_requests.Add(new Request(title, filePath));
        Quorel.Engine.Log.Info(title + ": " + filePath);
    }

    public static void Clear() => s_requests.Clear();
}
