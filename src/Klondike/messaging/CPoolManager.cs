using System.Globalization;
using System.Numerics;
using Engine;

namespace PoolManager
{
    /// <summary>One template: its name (also the name of its pool), how many copies, and the template object.</summary>
    public class CPoolPrefab
    {
        public string m_Name = "";
        public int m_Amount;
        public SceneObject m_Object;
    }

    /// <summary>One copy lent out by a pool; it is free while its object is switched off.</summary>
    public class CPoolItem
    {
        public bool m_Enabled;
        public int m_PrefabID = -1;
        public SceneObject m_Object;
    }

    /// <summary>The copies of one pool and the object they live under.</summary>
    public class CPoolGroup
    {
        public string m_GroupName = "";
        public SceneObject m_ParentObject;
        public int m_ItemCount;
        public List<CPoolItem> m_PoolPrefabArray = new();

        /// <summary>How many items the look-ups scan, from the front.</summary>
        internal int ScanCount => Math.Clamp(m_ItemCount, 0, m_PoolPrefabArray.Count);
    }

    /// <summary>
    /// Makes switched-off copies of its templates when it is enabled and hands them out by pool
    /// name, so that pooled objects are never created or destroyed during play.
    /// </summary>
    public class CPoolManager : Component
    {
        private const string DefaultGroupName = "default";

        private static readonly RunLocal<CPoolManager> s_Instance = new();

        public static CPoolManager Instance { get => s_Instance.Value; set => s_Instance.Value = value; }
        public List<CPoolPrefab> m_Prefabs = new();
        public List<CPoolGroup> m_CompletePrefabArray = new();
        [RuntimeState] private bool m_FinishedProcessing;

        public bool finishedProcessing => m_FinishedProcessing;

        protected override void OnStart() => Instance = this;

        protected override void OnEnable()
        {
            for (int i = 0; i < m_Prefabs.Count; i++)
            {
                var prefab = m_Prefabs[i];
                // Each template copies itself; a by-name look-up would pick the first of two names
                // that differ only in case.
                if (prefab != null && prefab.m_Amount > 0) CreatePoolItems(prefab.m_Amount, prefab.m_Name, prefab);
            }
            m_FinishedProcessing = true;
        }

        public void CreatePoolItems(int amount, string poolName, CPoolPrefab template)
        {
            if (template == null || template.m_Object == null) return;

            CPoolGroup group;
            if (string.IsNullOrEmpty(poolName))
            {
                // Not listed, so nothing finds it by name.
                group = new CPoolGroup { m_GroupName = DefaultGroupName, m_ParentObject = sceneObject };
            }
            else
            {
                group = FindGroup(poolName);
                if (group == null)
                {
                    group = new CPoolGroup { m_GroupName = poolName };
                    m_CompletePrefabArray.Add(group);
                }
                if (group.m_ParentObject == null) group.m_ParentObject = new SceneObject(sceneObject.scene, poolName);
            }

            if (group.m_ParentObject != sceneObject) group.m_ParentObject.transform.SetParent(transform);

            var parent = group.m_ParentObject.transform;
            for (int i = 0; i < amount; i++)
            {
                var copy = EngineObject.Instantiate(template.m_Object, Vector3.Zero, Quaternion.Identity);
                copy.name = template.m_Name + "_" + i.ToString(CultureInfo.InvariantCulture);
                copy.transform.SetParent(parent);
                copy.SetActive(false);
                group.m_PoolPrefabArray.Add(new CPoolItem { m_Enabled = false, m_Object = copy });
            }
            group.m_ItemCount = amount;
        }

        // ------------------------------------------------------------------ look-ups

        public CPoolGroup FindGroup(string name)
        {
            for (int i = 0; i < m_CompletePrefabArray.Count; i++)
            {
                var group = m_CompletePrefabArray[i];
                if (group != null && group.m_GroupName == name) return group;
            }
            return null;
        }

        public CPoolPrefab GetPrefabByName(string name)
        {
            for (int i = 0; i < m_Prefabs.Count; i++)
            {
                var prefab = m_Prefabs[i];
                if (prefab != null && string.Equals(prefab.m_Name, name, StringComparison.OrdinalIgnoreCase)) return prefab;
            }
            return null;
        }

        /// <summary>The first template whose template object is <paramref name="obj"/>.</summary>
        public CPoolPrefab GetPrefabByObject(SceneObject obj)
        {
            if (obj == null) return null;
            for (int i = 0; i < m_Prefabs.Count; i++)
            {
                var prefab = m_Prefabs[i];
                if (prefab != null && prefab.m_Object == obj) return prefab;
            }
            return null;
        }

        public bool AnyPrefabsVisible(string name)
        {
            for (int i = 0; i < m_Prefabs.Count; i++)
            {
                var prefab = m_Prefabs[i];
                if (prefab != null && prefab.m_Name == name) return prefab.m_Object != null && prefab.m_Object.activeSelf;
            }
            return false;
        }

        public bool AnyItemsVisible(string name)
        {
            var group = FindGroup(name);
            if (group == null) return false;
            int count = group.ScanCount;
            for (int i = 0; i < count; i++)
            {
                var obj = group.m_PoolPrefabArray[i]?.m_Object;
                if (obj != null && obj.activeSelf) return true;
            }
            return false;
        }

        /// <summary>
        /// Marks the first item whose object is not active in the hierarchy as handed out and returns
        /// it, still switched off; the same item comes back until the caller switches it on.
        /// </summary>
        public CPoolItem GetNextAvaibleItemFromGroup(string name)
        {
            var group = FindGroup(name);
            if (group == null) return null;
            int count = group.ScanCount;
            for (int i = 0; i < count; i++)
            {
                var item = group.m_PoolPrefabArray[i];
                // A destroyed copy is gone, not free.
                if (item == null || item.m_Object == null || item.m_Object.activeInHierarchy) continue;
                item.m_Enabled = true;
                return item;
            }
            return null;
        }

        public void GetNextFromGroupAndShow(string name, Vector3 position) => GetNextFromGroupAndShow(name, position, out _);

        /// <summary>Places the first item whose object is switched off at the world position and switches it on.</summary>
        public void GetNextFromGroupAndShow(string name, Vector3 position, out CPoolItem item)
        {
            item = null;
            for (int g = 0; g < m_CompletePrefabArray.Count; g++)
            {
                var group = m_CompletePrefabArray[g];
                if (group == null || group.m_GroupName != name) continue;
                int count = group.ScanCount;
                for (int i = 0; i < count; i++)
                {
                    var candidate = group.m_PoolPrefabArray[i];
                    if (candidate == null || candidate.m_Object == null || candidate.m_Object.activeSelf) continue;
                    candidate.m_Object.transform.position = position;
                    candidate.m_Object.SetActive(true);
                    item = candidate;
                    return;
                }
            }
        }

        public void EnableItem(CPoolItem item, bool value)
        {
            if (item == null) return;
            item.m_Enabled = value;
            if (item.m_Object != null) item.m_Object.SetActive(value);
        }

        public void FindAndDisableItem(string name, SceneObject obj)
        {
            if (obj == null) return;
            for (int g = 0; g < m_CompletePrefabArray.Count; g++)
            {
                var group = m_CompletePrefabArray[g];
                if (group == null || group.m_GroupName != name) continue;
                int count = group.ScanCount;
                for (int i = 0; i < count; i++)
                {
                    var item = group.m_PoolPrefabArray[i];
                    if (item == null || item.m_Object != obj) continue;
                    EnableItem(item, false);
                    break;
                }
            }
        }

        /// <summary>Switches every scanned item of the named pools off; <c>m_Enabled</c> is left as it is.</summary>
        public void HideAll(string name)
        {
            for (int g = 0; g < m_CompletePrefabArray.Count; g++)
            {
                var group = m_CompletePrefabArray[g];
                if (group == null || group.m_GroupName != name) continue;
                int count = group.ScanCount;
                for (int i = 0; i < count; i++)
                {
                    var obj = group.m_PoolPrefabArray[i]?.m_Object;
                    if (obj != null) obj.SetActive(false);
                }
            }
        }
    }
}
