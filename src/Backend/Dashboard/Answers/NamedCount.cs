/*
 * Pairs an event name with its total for the top list.
 */
namespace Backend.Dashboard.Answers;

public sealed record NamedCount(string Name, long Count);
