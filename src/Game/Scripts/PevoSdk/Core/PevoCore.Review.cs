using Engine.Sequences;
using Platform.Review;

namespace PevoSdk;

// The store's own rating prompt: request a flow, then launch it. Whether the user rated is never known.
public partial class PevoCore
{
    private IStoreReview? CreateReviewClient() => World.GetService<IStoreReview>();

    private IEnumerator<Wait> ShowReviewAndroid()
    {
        var client = androidReviewManager;
        if (client is null) yield break;
        var request = client.RequestReviewFlow();
        yield return Wait.For(request);
        if (request.Error != ReviewErrorCode.NoError || request.Result is null) yield break;
        var launch = client.LaunchReviewFlow(request.Result);
        yield return Wait.For(launch);
    }
}
