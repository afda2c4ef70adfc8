using Engine.Sequences;

namespace PevoSdk;

// wired to the platform stand-ins once they land
public interface IStoreReviewClient { }

public partial class PevoCore
{
    private IStoreReviewClient? CreateReviewClient() => null;

    private void RequestAdvertisingId(Action<string> callback) { _ = callback; }

    private IEnumerator<Wait> ShowReviewAndroid() { yield break; }
}
