/*
 * Looks shaders up by name, first in a table built from m_shaderList, then through Shader.Find.
 * LoadAndCompilerAllShaders builds the table and sets m_hasInit, without which FindShader returns
 * null; ReloadAndCompilerAllShaders empties the table and builds it anew.
 */
using Engine;

namespace Vesk
{
    /// <summary>Shaders by name: the listed ones once loaded, then the engine's own.</summary>
    public class ShaderMgr : SingletonVellBehavior<ShaderMgr>
    {
        public const string SHADER_VARIANT_NAME = "shaders!default";

        public List<Shader> m_shaderList = new();
        private bool m_hasInit;
        private Dictionary<string, Shader> m_shadersDic = new();

        /// <summary>
        /// Of two listed shaders with one name the first is kept; once loaded, further calls return
        /// at once.
        /// </summary>
        public void LoadAndCompilerAllShaders(string name)
        {
            if (m_hasInit) return;
            foreach (var s in m_shaderList)
                if (s != null && s.IsAlive && !m_shadersDic.ContainsKey(s.Name)) m_shadersDic[s.Name] = s;
            m_hasInit = true;
        }

        public void ReloadAndCompilerAllShaders(string name)
        {
            m_shadersDic.Clear();
            m_hasInit = false;
            LoadAndCompilerAllShaders(name);
        }

        /// <summary>None until the shaders were loaded.</summary>
        public Shader? FindShader(string name)
        {
            if (!m_hasInit) return null;
            // A listed shader destroyed since loading is passed over for Shader.Find.
            if (name != null && m_shadersDic.TryGetValue(name, out var s) && s.IsAlive) return s;
            var found = name == null ? null : Shader.Find(name);
            if (found == null) Log.Error("Could not find a shader named " + name);
            return found;
        }
    }
}
