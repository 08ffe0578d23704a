using System.Numerics;
using Engine;

namespace Graph
{
    /// <summary>
    /// A table of four-component keys at times, played back by straight-line interpolation between
    /// neighbouring keys. Keys are expected in increasing time and are not sorted; the percentages
    /// must be calculated after the last key and before playback. The longest time ever added stays
    /// the table's length, also after <see cref="Clear"/>. A table of no length, or a step that is not
    /// a number, leaves the value as it was and is logged once.
    /// </summary>
    public class CLinear
    {
        public class Key
        {
            public Vector4 m_Data;
            public double m_Time;
            /// <summary>The key's time as a fraction of the table's length.</summary>
            public double m_Percent;
        }

        /// <summary>The segment last evaluated: its first key and where in it the value fell, before clamping.</summary>
        public class KeyData
        {
            public int m_iID;
            public float m_Percentage;
        }

        public List<Key> m_pTable = new();
        private double m_MaxTime;
        public KeyData m_KeyData = new();
        public bool m_Loopable = true;
        public bool m_DeleteWhenFinished = true;
        public bool m_Delete;
        public double m_TimeThroughAnim;
        private bool m_ReportedUnrunnable;

        public List<Key> Table => m_pTable;
        public bool Loopable { get => m_Loopable; set => m_Loopable = value; }
        public bool DeleteWhenFinished => m_DeleteWhenFinished;

        public void Add(Vector4 _value, double _time)
        {
            m_pTable.Add(new Key { m_Data = _value, m_Time = _time });
            if (_time > m_MaxTime) m_MaxTime = _time;
        }

        public void CalculatePercentages()
        {
            if (!(m_MaxTime > 0)) return;
            foreach (var key in m_pTable) key.m_Percent = 1.0 / m_MaxTime * key.m_Time;
        }

        /// <summary>Moves the clock by <paramref name="_step"/> seconds, wrapping or holding at the end, and gives the value there.</summary>
        public void Update(float _step, ref Vector4 _value)
        {
            if (!(m_MaxTime > 0) || !float.IsFinite(_step))
            {
                if (!m_ReportedUnrunnable)
                {
                    m_ReportedUnrunnable = true;
                    PlatformLog.Warning(!(m_MaxTime > 0)
                        ? "A linear graph has no keys past time 0; it keeps its value."
                        : "A linear graph was stepped by a number that is not one; it keeps its value.");
                }
                return;
            }
            m_TimeThroughAnim += _step;
            if (m_TimeThroughAnim >= m_MaxTime)
            {
                if (m_Loopable) m_TimeThroughAnim = 0;
                else
                {
                    m_TimeThroughAnim = m_MaxTime;
                    if (m_DeleteWhenFinished) m_Delete = true;
                }
            }
            GetValueAtPercent(1.0 / m_MaxTime * m_TimeThroughAnim, ref _value);
        }

        /// <summary>The value at a fraction of the table's length; with no keys, or no segment holding it, the value is left as it was.</summary>
        public void GetValueAtPercent(double _percent, ref Vector4 _value)
        {
            int count = m_pTable.Count;
            if (count == 0) return;
            if (_percent <= 0)
            {
                _value = m_pTable[0].m_Data;
                m_KeyData.m_iID = 0;
                return;
            }
            if (_percent >= 1)
            {
                _value = m_pTable[count - 1].m_Data;
                m_KeyData.m_iID = count - 1;
                return;
            }
            for (int i = 0; i + 1 < count; i++)
            {
                var a = m_pTable[i];
                var b = m_pTable[i + 1];
                if (a.m_Percent > _percent || _percent > b.m_Percent) continue;
                m_KeyData.m_iID = i;
                double span = b.m_Percent - a.m_Percent;
                float f = span > 0 ? (float)((_percent - a.m_Percent) / span) : 0f;
                m_KeyData.m_Percentage = f;
                f = Math.Clamp(f, 0f, 1f);
                _value = a.m_Data + (b.m_Data - a.m_Data) * f;
                return;
            }
        }

        /// <summary>True when the table is empty or a playback that does not loop has reached the end.</summary>
        public bool Finished() => m_pTable.Count == 0 || m_TimeThroughAnim >= m_MaxTime;

        public void Clear()
        {
            m_TimeThroughAnim = 0;
            m_pTable.Clear();
        }
    }
}
