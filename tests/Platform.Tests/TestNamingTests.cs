/*
 * Fails when a test in this assembly is not named as a sentence.
 */
namespace Platform.Tests;

public sealed class TestNamingTests
{
    [Fact]
    public void Every_test_here_is_named_as_a_sentence_with_underscores() =>
        Assert.Empty(TestNaming.NotSentences(typeof(TestNamingTests).Assembly));
}
