using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

using var window = new EmptyWindow.Window();
window.Run();

namespace EmptyWindow
{
    /// <summary>
    /// A window set up as the game's is (same size, profile and vsync) that clears itself and says
    /// when its first frame has been presented, then closes.
    /// </summary>
    internal sealed class Window : Game
    {
        public const string FirstFrameLine = "Empty window first frame presented";
        private int m_Presented;

        public Window()
        {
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
            if (m_Presented == 10) Exit();
        }
    }
}
