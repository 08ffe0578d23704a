using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// No argument: ten frames, then the window closes (the start-up yardstick). "--keep-open": keep
// drawing as the game's loop does until ended from outside, for the benchmarks that measure the
// window as it runs. "--stay draw" keeps drawing at MonoGame's 60 Hz; "--stay still" stops drawing
// after its first frame, as a window with nothing to change does, and MonoGame's own loop waits
// out each tick.
string mode = args.Length == 1 && args[0] == "--keep-open" ? "keep-open"
    : args.Length == 2 && args[0] == "--stay" && args[1] is "draw" or "still" ? args[1]
    : null;
if (args.Length > 0 && mode == null)
{
    Console.Error.WriteLine("Usage: EmptyWindow [--keep-open | --stay draw|still]");
    return 2;
}
using var window = new EmptyWindow.Window(mode);
using var counts = window.AnswerFrameCounts();
window.Run();
return 0;

namespace EmptyWindow
{
    /// <summary>
    /// A window set up as the game's is (same size, profile and vsync) that clears itself and says
    /// when its first frame has been presented; then it closes after ten frames, or stays drawing,
    /// or stays without drawing. SIGUSR1 makes it print how many frames it has presented.
    /// </summary>
    internal sealed class Window : Game
    {
        public const string FirstFrameLine = "Empty window first frame presented";
        public const string FramesLine = "Frames:";
        private readonly string m_Mode;
        private long m_Presented;
        private volatile bool m_CountsAsked;

        public Window(string mode)
        {
            m_Mode = mode;
            _ = new GraphicsDeviceManager(this)
            {
                GraphicsProfile = GraphicsProfile.HiDef,
                SynchronizeWithVerticalRetrace = true,
                PreferredBackBufferWidth = 540,
                PreferredBackBufferHeight = 960,
                PreferMultiSampling = false,
            };
            // Vsync does not pace every display (a virtual one has none): a window that stays ticks at
            // MonoGame's 60 Hz, drawing or not; the others draw as the game does.
            IsFixedTimeStep = mode is "draw" or "still";
            Window.Title = "EmptyWindow";
        }

        public PosixSignalRegistration AnswerFrameCounts() =>
            OperatingSystem.IsWindows() ? null
                : PosixSignalRegistration.Create((PosixSignal)(OperatingSystem.IsLinux() ? 10 : 30), context =>
                {
                    context.Cancel = true;
                    m_CountsAsked = true;
                });

        protected override void Update(GameTime gameTime)
        {
            if (m_CountsAsked)
            {
                m_CountsAsked = false;
                Console.WriteLine($"{FramesLine} {Interlocked.Read(ref m_Presented)} presented");
            }
            if (m_Mode == "still" && m_Presented > 0) SuppressDraw();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            // A few frames more, so that closing is not part of what is measured.
            if (Interlocked.Increment(ref m_Presented) == 1) Console.WriteLine(FirstFrameLine);
            if (m_Presented == 10 && m_Mode == null) Exit();
        }
    }
}
