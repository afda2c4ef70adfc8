namespace PevoSdk;

/// <summary>One record as the upload slicer sees it: the bytes it takes in the body and its time stamp.</summary>
internal readonly record struct SliceEntry(int Size, string EventTime);
