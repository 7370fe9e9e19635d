/*
 * Shows what a monster notices: a mark above its head and a cone on the ground. FindIndicate turns
 * a stored status into two objects switched on or off. VisionField takes a radius and an angle,
 * and both pass through SetFloat, which writes the renderer's property block and then calls
 * Rebuild for the two names that shape the fan. The monster sets these values again whenever it is
 * enabled with a cone present.
 */
using System.Numerics;
using Engine;

namespace Vardon
{
    /// <summary>The marker above a monster's head: nothing, "?" or "!".</summary>
    public partial class FindIndicate
    {
        public SceneObject? m_Question;
        public SceneObject? m_Exclamation;
        public FindStatus m_Status;

        public void SetStatus(FindStatus status)
        {
            m_Status = status;
            UpdateStatus();
        }

        /// <summary>
        /// Applies m_Status as it stands, so code that writes the field directly must call this
        /// afterwards, as the monster's Start does.
        /// </summary>
        public void UpdateStatus()
        {
            switch (m_Status)
            {
                case FindStatus.None: Show(false, false); break;
                case FindStatus.Heard: Show(true, false); break;
                case FindStatus.Saw: Show(false, true); break;
            }
        }

        void Show(bool question, bool exclamation)
        {
            if (m_Question != null) m_Question.SetActive(question);
            if (m_Exclamation != null) m_Exclamation.SetActive(exclamation);
        }
    }
}

namespace Mirvel
{
    /// <summary>
    /// The sight cone on the ground. It keeps the cone's values in a property block and, since no ground shader
    /// draws them, rebuilds a flat fan mesh (the opening from "_CosValue", an inner ring at "_HearRadius") when they change.
    /// </summary>
    public class VisionField : Behaviour
    {
        public const string CosValue = "_CosValue";
        public const string HearRadius = "_HearRadius";
        const int Segments = 24;

        public MeshRenderer? m_Render;
        [NonSerialized] MaterialPropertyBlock? m_Prop;
        /// <summary>
        /// NaN means not set yet: an unset cosine gives a fan of no width, an unset hearing radius
        /// an inner ring at the centre. NaN equals nothing, so Rebuild's early return works only
        /// once both are set.
        /// </summary>
        [NonSerialized] float m_Cos = float.NaN, m_Hear = float.NaN;
        [NonSerialized] Mesh? m_Fan;
        // Rebuilt in place: a cone changes whenever its monster's sight does.
        [NonSerialized] Vector3[]? m_Vertices;
        [NonSerialized] int[]? m_Indices;

        public MaterialPropertyBlock? Block => m_Prop;
        public int Rebuilds { get; private set; }

        public void SetFloat(string name, float value)
        {
            if (m_Render == null) return;
            if (m_Prop == null)
            {
                // Starts from the block the renderer already has, so that writing it back keeps
                // values set there earlier.
                m_Prop = new MaterialPropertyBlock();
                m_Render.GetPropertyBlock(m_Prop);
            }
            m_Prop.SetFloat(name, value);
            m_Render.SetPropertyBlock(m_Prop);
            if (string.Equals(name, CosValue, StringComparison.Ordinal)) Rebuild(value, m_Hear);
            else if (string.Equals(name, HearRadius, StringComparison.Ordinal)) Rebuild(m_Cos, value);
        }

        public void SetRadius(float radius, float hearDistance)
        {
            // The fan's outer edge lies at 0.5, so a scale of twice the radius puts it at the
            // radius. With radius 10 and hearing 4, the ratio 0.4 gives an inner ring at 0.2,
            // which the scale of 20 brings to 4.
            Transform.LocalScale = new Vector3(radius * 2f, radius * 2f, radius * 2f);
            SetFloat(HearRadius, hearDistance / radius);
        }

        public void SetAngle(float angle)
        {
            float c = MathF.Cos(angle * MathF.PI / 180f);
            // Squares the cosine but keeps its sign, which Rebuild undoes with a signed root. For
            // 60 degrees, 0.5 is stored as 0.25 and comes back as 60 to each side of forward; for
            // 120, the kept minus sign stops it from folding back to 60.
            SetFloat(CosValue, c * MathF.Abs(c));
        }

        void Rebuild(float cos, float hear)
        {
            if (cos == m_Cos && hear == m_Hear && m_Fan != null) return;
            m_Cos = cos;
            m_Hear = hear;
            if (m_Render == null) return;
            float signedCos = float.IsNaN(cos) ? 1f : MathF.Sign(cos) * MathF.Sqrt(MathF.Abs(cos));
            float half = MathF.Acos(MathUtil.Clamp(signedCos, -1f, 1f));
            float inner = float.IsNaN(hear) ? 0f : MathUtil.Clamp(hear, 0f, 1f) * 0.5f;
            bool fresh = m_Fan == null;
            m_Fan ??= new Mesh("VisionFan");
            var vertices = m_Vertices ??= new Vector3[(Segments + 1) * 2];
            for (int i = 0; i <= Segments; i++)
            {
                float a = -half + 2f * half * i / Segments;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                vertices[i * 2] = dir * inner;
                vertices[i * 2 + 1] = dir * 0.5f;
            }
            if (m_Indices == null)
            {
                // The triangles depend only on Segments, so they are built once. Even vertices are
                // inner and odd ones outer: segment 0 uses 0, 1, 3 and 0, 3, 2.
                var indices = m_Indices = new int[Segments * 6];
                for (int i = 0; i < Segments; i++)
                {
                    int v = i * 2, k = i * 6;
                    indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 3;
                    indices[k + 3] = v; indices[k + 4] = v + 3; indices[k + 5] = v + 2;
                }
            }
            // Assigned only when the mesh does not already hold this very array; edits made in
            // place are announced by MarkChanged.
            if (fresh || !ReferenceEquals(m_Fan.Vertices, vertices)) m_Fan.Vertices = vertices;
            if (fresh || !ReferenceEquals(m_Fan.Indices, m_Indices)) m_Fan.Indices = m_Indices;
            m_Fan.MarkChanged();
            m_Render.Mesh = m_Fan;
            Rebuilds++;
        }
    }
}
