namespace PevoSdk;

/// <summary>One upload as the worker built it: the body, and which records of each bundle it carries by their numbers.</summary>
internal sealed record UploadPlan(byte[] Body, BundleStore<DataTransferObjects.EventBundleDto, DataTransferObjects.AWSEventDto>.Candidates Events, int EventCount,
    BundleStore<DataTransferObjects.RevenueBundleDto, DataTransferObjects.AWSRevenueEventDto>.Candidates Revenue, int RevenueCount)
{
    public int Records => EventCount + RevenueCount;
}
