using Quorel.Engine;

namespace Quorel.Platforms;

/// <summary>
/// The platform's in-app review flow. The desktop build has no store to rate in: a request gets its token at once,
/// the launch ends at once, and each request is recorded in the data folder's "records/review.jsonl".
/// </summary>
public static class ReviewManager
{
    /// <summary>The token of one review flow.</summary>
    public sealed class ReviewInfo
    {
        internal ReviewInfo()
        {
        }
    }

    public static int Requests { get; private set; }

    /// <summary>Asks for a review flow; never fails here.</summary>
    public static (ReviewInfo? Token, string? Error) RequestReviewFlow()
    {
        Requests++;
        return (new ReviewInfo(), null);
    }

    /// <summary>Runs the flow of a token; the error code's name, or null when it ended.</summary>
    public static string? LaunchReviewFlow(object token)
    {
        if (token is not ReviewInfo) return "InvalidRequest";
        Log.Info("Review requested; the desktop build has no store to rate in.");
        RecordFile.InDataFolder("review").Append(Quorel.Platforms.AnalyticsRecords.Format("review_requested", null, null));
        return null;
    }
}
