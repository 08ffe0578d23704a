using Engine;

namespace UI
{
    /// <summary>
    /// The component on a scroll view's item template: the item's id and state, and its parts by name
    /// (graphics, texts, plain objects), so that the viewer can fill a copy part by part. Part names are
    /// written in lower case, as look-ups lower-case the name they are asked for.
    /// </summary>
    public class CScrollViewItem : Component
    {
        public enum _Type
        {
            Graphic = 0,
            Font = 1,
            Data = 2,
        }

        /// <summary>One named part of the item.</summary>
        public class CDataItem
        {
            public _Type m_Type = _Type.Graphic;
            public string m_Name = "";
            public SceneObject m_Object;
        }

        public int m_ID = -1;
        public bool m_Expanded = true;
        public bool m_Visible = true;
        /// <summary>Kept with the scene; nothing reads it.</summary>
        public bool m_Draggable;
        public CScrollViewer m_ScrollViewer;
        public CScrollViewContentType m_ItemType;
        public List<CDataItem> m_Items = new();
        public SceneObject m_ActualObject;

        /// <summary>Receiver: a tap collapses or expands the item, makes it the last tapped and lays the list out again.</summary>
        public void Clicked(string _command = null)
        {
            m_Expanded = !m_Expanded;
            if (m_ScrollViewer == null) return;
            m_ScrollViewer.SetLastClickItem(this);
            m_ScrollViewer.UpdateScrollViewItems();
        }

        /// <summary>Receiver: a drag of the item begins.</summary>
        public void StartDrag(string _command = null) => m_ScrollViewer?.StartItemDrag(this);
    }

    /// <summary>Fills its viewer once, at its first fixed step, from a list of part names and texts: a quick test of a template.</summary>
    public class CScrollViewDemo : Component
    {
        /// <summary>One demo row: the text part to fill and its text.</summary>
        public class CScrollViewDemoContent
        {
            public string m_ContentName = "";
            public string m_Text = "";
        }

        public bool m_Enable = true;
        public CScrollViewer m_ScrollViewer;
        public List<CScrollViewDemoContent> m_DemoContent = new();
        private bool m_AddContent = true;

        protected override void OnFixedStep()
        {
            if (!m_Enable || !m_AddContent || m_ScrollViewer == null) return;
            m_AddContent = false;
            m_ScrollViewer.StartToAddContent();
            foreach (var row in m_DemoContent)
            {
                var item = m_ScrollViewer.AddContentItem(0);
                if (item != null) m_ScrollViewer.ModifyScrollViewText(ref item, row.m_ContentName, row.m_Text);
            }
            m_ScrollViewer.UpdateScrollViewItems();
        }
    }
}
