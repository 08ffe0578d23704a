using Engine;
using Entry = ComponentMessenger.MessageData;

namespace kestrel
{
    /// <summary>
    /// The clock the two animation bases share: one fixed step of a run forwards or backwards over
    /// 0 to the run's length, restarting at the far end when looping and otherwise stopping there
    /// and sending the finished list.
    /// </summary>
    internal static class AnimClock
    {
        /// <summary>Lengthens <paramref name="maxTime"/> to the curve's last key time; it is never shortened.</summary>
        public static void GetMaxTime(AnimationCurve curve, ref float maxTime)
        {
            for (int i = 0; i < curve.length; i++)
                if (curve[i].time >= maxTime) maxTime = curve[i].time;
        }

        /// <summary>Moves a running clock by one step of <paramref name="delta"/> seconds.</summary>
        public static void Step(CBaseComp flags, ref float clock, ref bool running, float maxTime, float delta,
            List<Entry> onFinished)
        {
            bool loop = flags.m_Loop == enums._LoopType.Loop;
            if (flags.m_PlayBackwards)
            {
                clock -= delta;
                if (clock > 0f) return;
                if (loop)
                {
                    clock = maxTime;
                    return;
                }
                clock = 0f;
            }
            else
            {
                clock += delta;
                if (clock < maxTime) return;
                if (loop)
                {
                    clock = 0f;
                    return;
                }
                clock = maxTime;
            }
            // Stopped before the list goes out, so a receiver may start the next run at once.
            running = false;
            if (flags.m_EnableMessages) Util.ProcessMessages(onFinished);
        }
    }
}
