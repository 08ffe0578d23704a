using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// "--keep-open": keep drawing until ended from outside, for the benchmarks that measure the window as it runs.
using var window = new EmptyWindow.Window(args.Contains("--keep-open"));
window.Run();

namespace EmptyWindow
{
    /// <summary>
    /// A window set up as the game's is (same size, profile and vsync) that clears itself and says
    /// when its first frame has been presented, then closes, or with keepOpen draws on until ended.
    /// </summary>
    internal sealed class Window : Game
    {
        public const string FirstFrameLine = "Empty window first frame presented";
        private readonly bool m_KeepOpen;
        private int m_Presented;

        public Window(bool keepOpen)
        {
            m_KeepOpen = keepOpen;
            _ = new GraphicsDeviceManager(this)
            {
                GraphicsProfile = GraphicsProfile.HiDef,
                SynchronizeWithVerticalRetrace = true,
                PreferredBackBufferWidth = 540,
                PreferredBackBufferHeight = 960,
                PreferMultiSampling = false,
            };
            IsFixedTimeStep = false;
            Window.Title = "EmptyWindow";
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
            if (++m_Presented == 1) Console.WriteLine(FirstFrameLine);
            if (m_Presented == 10 && !m_KeepOpen) Exit();
        }
    }
}
