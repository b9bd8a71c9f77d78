using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class BackgroundWorkTests
{
    [Fact]
    public void OnTheFixedStep_WorkAndItsFinishRunOnTheMainThread_InTheNextFrame()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        int main = Environment.CurrentManagedThreadId;
        int workThread = 0, doneThread = 0;
        long workFrame = -1, doneFrame = -1;
        host.Engine.Work.Run("sum", () =>
        {
            workThread = Environment.CurrentManagedThreadId;
            workFrame = host.FrameIndex;
            return 42;
        }, result =>
        {
            Assert.Equal(42, result);
            doneThread = Environment.CurrentManagedThreadId;
            doneFrame = host.FrameIndex;
        });
        Assert.Equal(1, host.Engine.Work.Pending);
        Assert.Equal(-1, workFrame);

        host.Step();

        Assert.Equal((main, main, 4L, 4L), (workThread, doneThread, workFrame, doneFrame));
        Assert.Equal(0, host.Engine.Work.Pending);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(5, 8)]
    public void OnTheFixedStep_WorkAhead_LandsOnItsJoinFrame_HoweverLongItTakes(int joinFrames, long landing)
    {
        using var host = new HeadlessHost();
        host.Step(3);
        long doneFrame = -1;
        using var release = new ManualResetEventSlim();
        host.Engine.Work.RunAhead("slow", () =>
        {
            // Done only once the main thread has moved on: the join waits for it.
            release.Wait(TimeSpan.FromSeconds(10));
            return 7;
        }, _ => doneFrame = host.FrameIndex, joinFrames);

        host.Step(joinFrames - 1);
        Assert.Equal(-1, doneFrame);
        release.Set();
        host.Step(6);

        // (On a starved thread pool the join may run the work itself; where it ran does not change when it lands.)
        Assert.Equal(landing, doneFrame);
        Assert.Equal(0, host.Engine.Work.Pending);
    }

    [Fact]
    public void OnTheFixedStep_WorkAhead_JoinedEarly_FinishesThereAndOnce()
    {
        using var host = new HeadlessHost();
        int finished = 0;
        var ahead = host.Engine.Work.RunAhead("quick", () => 1, _ => finished++, joinFrames: 30);
        ahead.Join();
        Assert.Equal(1, finished);
        host.Step(40);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void OnWallTime_WorkRunsOnAWorker_AndItsFinishComesBackToTheMainThread()
    {
        var time = new ManualTimeSource();
        using var engine = new EngineHost(new RealtimeClock(time), new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        int main = Environment.CurrentManagedThreadId;
        int workThread = 0, doneThread = 0;
        using var release = new ManualResetEventSlim();
        engine.Work.Run("blocked", () =>
        {
            workThread = Environment.CurrentManagedThreadId;
            release.Wait(TimeSpan.FromSeconds(20));
            return () => doneThread = Environment.CurrentManagedThreadId;
        });

        // Frames go on while the worker is busy.
        for (int i = 0; i < 5; i++)
        {
            time.Seconds += 1 / 30.0;
            engine.RunFrame();
        }
        Assert.Equal(0, doneThread);
        Assert.Equal(1, engine.Work.Pending);

        release.Set();
        Assert.True(SpinWait.SpinUntil(() => engine.Scheduler.PendingCount > 0, TimeSpan.FromSeconds(20)), "the worker never finished");
        engine.RunFrame();

        Assert.NotEqual(main, workThread);
        Assert.Equal(main, doneThread);
        Assert.Equal(0, engine.Work.Pending);
    }

    [Fact]
    public void AFailingPieceOfWorkIsAFrameFailureThatNamesIt_AndLeavesNothingPending()
    {
        using var host = new HeadlessHost();
        bool finished = false;
        host.Engine.Work.Run<int>("decode of broken.png", () => throw new InvalidDataException("bad header"), _ => finished = true);

        var ex = Assert.Throws<EngineException>(() => host.Step());

        Assert.Contains("decode of broken.png", ex.Message);
        Assert.Contains("bad header", ex.Message);
        Assert.False(finished);
        Assert.Equal(0, host.Engine.Work.Pending);
        host.Step();
    }

    [Fact]
    public void APictureRequestDecodesOnAKnownFrame_AndAFileThatIsNoPictureFailsIt()
    {
        using var host = new HeadlessHost();
        string good = Path.Combine(host.Folders.DataFolder, "dot.bmp");
        File.WriteAllBytes(good, OnePixelBmp(10, 20, 30));
        string bad = Path.Combine(host.Folders.DataFolder, "notes.png");
        File.WriteAllText(bad, "not a picture");

        var picture = FileRequests.GetTexture(good, host.Engine);
        var broken = FileRequests.GetTexture(bad, host.Engine);
        Assert.False(picture.IsDone);
        host.Step();

        Assert.True(picture.IsDone && broken.IsDone);
        Assert.Equal((1, 1), (picture.Result!.Width, picture.Result.Height));
        Assert.Null(broken.Result);
        Assert.Contains("not a picture", broken.Error);
    }

    [Fact]
    public void APictureRequestOnAPipeOrADeviceFailsInItsFrameInsteadOfBlockingIt()
    {
        using var host = new HeadlessHost();
        string pipe = Path.Combine(host.Folders.DataFolder, "photo.jpg");
        Directory.CreateDirectory(host.Folders.DataFolder);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [pipe]))
        {
            mk.WaitForExit();
        }
        var fromPipe = FileRequests.GetPicture(pipe, 1024, host.Engine);
        var fromDevice = FileRequests.GetTexture("/dev/zero", host.Engine);
        host.Step();

        Assert.True(fromPipe.IsDone && fromDevice.IsDone);
        Assert.Equal("it is a named pipe, not a file", fromPipe.Error);
        Assert.Equal("it is a device, not a file", fromDevice.Error);
    }

    /// <summary>A 1 × 1 24-bit BMP of one colour.</summary>
    private static byte[] OnePixelBmp(byte r, byte g, byte b)
    {
        var bytes = new byte[58];
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        BitConverter.GetBytes(58).CopyTo(bytes, 2);
        BitConverter.GetBytes(54).CopyTo(bytes, 10);
        BitConverter.GetBytes(40).CopyTo(bytes, 14);
        BitConverter.GetBytes(1).CopyTo(bytes, 18);
        BitConverter.GetBytes(1).CopyTo(bytes, 22);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 26);
        BitConverter.GetBytes((short)24).CopyTo(bytes, 28);
        BitConverter.GetBytes(4).CopyTo(bytes, 34);
        bytes[54] = b;
        bytes[55] = g;
        bytes[56] = r;
        return bytes;
    }
}
