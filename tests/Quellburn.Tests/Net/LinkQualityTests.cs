namespace Quellburn.Tests.Net;

public class LinkQualityTests
{
    [Theory]
    [InlineData(0.0, 0.0, 0f, 0f, 0, 1)]      // a clean link: no loss, no jitter
    [InlineData(0.3, 0.0, 25f, 80f, 0, 1)]    // 30 % each way loses about half the probes
    [InlineData(0.0, 0.04, 0f, 0f, 5, 40)]    // up to 40 ms extra each way varies the round trip
    public void The_client_reports_probe_loss_and_round_trip_jitter(double loss, double jitter, float minLoss, float maxLoss, int minJitter, int maxJitter)
    {
        var rig = new InMemoryRig(latency: 0.05, jitter: jitter, loss: loss);
        var client = rig.Connect("a");
        rig.Run(60);
        Assert.InRange(client.LossPercent, minLoss, maxLoss);
        Assert.InRange(client.JitterMs, minJitter, maxJitter);
    }
}
