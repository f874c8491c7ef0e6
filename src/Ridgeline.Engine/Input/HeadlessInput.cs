namespace Ridgeline.Engine.Hosting;

public static class HeadlessInputExtensions
{
    /// <summary>
    /// Latches injected input before every frame of this host, so a test can script input frame
    /// by frame: inject, Step, inject, Step.
    /// </summary>
    public static HeadlessHost UseInput(this HeadlessHost host)
    {
        host.BeforeFrame += Input.BeginFrame;
        return host;
    }
}
