namespace Gangway.Tests;

/// <summary>A class of its own, so that other tests run during its half minute.</summary>
public sealed class StalledServerTests : UpdateTrial
{
    [Fact]
    public void A_server_that_falls_silent_before_or_within_its_answer_times_out()
    {
        content.Player.maxDownloadRetryTimes = 0;
        Prepare();
        cdn.Misbehave(Fault.Silent, FileOf(TestModule.Bundle));
        cdn.Misbehave(Fault.StallHalfway, FileOf(DataBundle));

        AssertOffersRetry($"{FileOf(TestModule.Bundle)} Failed Request timeout", $"{FileOf(DataBundle)} Failed Request timeout");
        AssertRecovers();
    }
}
