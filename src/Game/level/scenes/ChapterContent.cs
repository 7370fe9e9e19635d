/*
 * Turns one chapter row into scene objects at fixed coordinates, with the row deciding the map
 * type and the routes, births, towers, indicators and pieces to place. Build wraps the row in
 * ChapterRows and hands it to a Builder, which lays the ground, runs the method for the map type,
 * then Common, then adds the nav mesh surface. The Builder's calls share two cursors into the ore
 * places and a set of item ids that already have a source. The order matters: the closing Sources
 * step reads that set and takes what ore places are left, so it must follow whatever fills them.
 * ChapterLint checks the loaded scene against the same rows.
 */
using Mirvel.UI;
using System.Globalization;
using System.Numerics;
using Engine;
using StaticData;
using Vardon.Building;
using Vardon.Trap;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon.Scenes;

/// <summary>What a chapter's map holds beyond the shell every gameplay scene shares, built by its map type.</summary>
public static class ChapterContent
{
    /// <summary>
    /// Half the side of the square ground, so X and Z must stay within -32 to 32. The yard's east
    /// wall, at X 31, comes closest to that edge on its side.
    /// </summary>
    public const float GroundHalf = 32f;
    /// <summary>How many monsters each of a guard map's kill zones may swallow before the chapter is lost.</summary>
    public const int KillZoneAllowance = 10;

    /// <summary>
    /// ChapterLint reports a start less than GateClearance (2.5) from a gate, measured on X and Z.
    /// HomeGate is 10 and 6 away on those axes, about 11.7 in all.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0, 0, -19);
    public static readonly Vector3 HomeGate = new(-10, 0, -25);
    /// <summary>Where the defended building stands, and the centre of the tower spots' arc.</summary>
    public static readonly Vector3 Base = new(0, 0, -13);

    /// <summary>
    /// The first point of each way is where monsters are born and the last lies just in front of
    /// Base, where Guard centres a kill zone, so moving an end moves its zone too. The second point
    /// of the middle way also serves as the default indicator place. ChapterLint wants each point
    /// within MeshReach of the nav mesh and each leg walkable.
    /// </summary>
    static readonly Vector3[][] s_Routes =
    {
        new[] { new Vector3(-24, 0, 26), new Vector3(-20, 0, 16), new Vector3(-12, 0, 4), new Vector3(-6, 0, -5), new Vector3(-3, 0, -9) },
        new[] { new Vector3(0, 0, 28), new Vector3(0, 0, 18), new Vector3(2, 0, 6), new Vector3(0, 0, -2), new Vector3(0, 0, -8) },
        new[] { new Vector3(24, 0, 26), new Vector3(20, 0, 16), new Vector3(12, 0, 4), new Vector3(6, 0, -5), new Vector3(3, 0, -9) },
    };

    /// <summary>
    /// Handed out in order by Births, which starts again at the first place for a seventh distinct
    /// birth id.
    /// </summary>
    static readonly Vector3[] s_NpcPlaces =
    {
        new(7, 0, -22), new(-6, 0, -19), new(9, 0, -15), new(-9, 0, -14), new(4, 0, -26), new(-3, 0, -27),
    };

    /// <summary>Ore places west and east of the start, clear of the routes and of the yard.</summary>
    static readonly Vector3[] s_West = { new(-14, 0, -10), new(-18, 0, -14), new(-14, 0, -17), new(-21, 0, -8), new(-18, 0, -3), new(-24, 0, -15), new(-22, 0, -21) };
    /// <summary>
    /// Each side has seven places, used in array order, so the order of Ore calls decides where an
    /// ore stands.
    /// </summary>
    static readonly Vector3[] s_East = { new(11, 0, -10), new(14, 0, -14), new(11, 0, -18), new(15, 0, -6), new(17, 0, -2), new(16, 0, -20), new(22, 0, -24) };

    /// <summary>The yard east of the start whose west wall holds the rows' doors.</summary>
    static readonly Vector3 s_Yard = new(26, 0, -12);

    /// <summary>Builds the chapter's ground, routes, spawner, birth points, pick-ups, ores, traps and gates under
    /// <paramref name="root"/>.</summary>
    public static void Build(cfg_chapter row, Transform root)
    {
        var rows = new ChapterRows(row);
        var b = new Builder(rows, root);
        b.Ground();
        // A type without a case gets only the ground, in the fallback colour, and the parts from
        // Common.
        switch (rows.Type)
        {
            case MapType.City: b.City(); break;
            case MapType.Field: b.Field(); break;
            case MapType.Mine: b.Mine(); break;
            case MapType.Gather: b.Gather(); break;
            case MapType.Guard: b.Guard(); break;
        }
        // Runs after the map type's own method so that its ores get the first places and its items
        // are already recorded when Common fills the gaps.
        b.Common();
        b.NavMesh();
    }

    /// <summary>Places the map's parts; the nav mesh comes last and bakes over the ground and every obstacle.</summary>
    sealed class Builder
    {
        readonly ChapterRows m_Rows;
        readonly Transform m_Root;
        readonly Transform m_Templates;
        readonly Transform m_Props;
        /// <summary>
        /// Item ids that Ore, Spot, Lying and Supplies have provided. Sources adds a source only
        /// for collected items missing here, so a new way of handing out items must record them
        /// too.
        /// </summary>
        readonly HashSet<int> m_Sources = new();
        /// <summary>
        /// Index of the next free place in s_West and s_East. They only grow, and a side is full
        /// when its index equals the array length.
        /// </summary>
        int m_West, m_East;

        public Builder(ChapterRows rows, Transform root)
        {
            m_Rows = rows;
            m_Root = root;
            var holder = new SceneObject("ChapterTemplates", root);
            // An inactive holder keeps whatever is parented beneath it inactive in the hierarchy,
            // a state in which ChapterLint.Sources does not count a pick-up as lying in the scene.
            holder.SetActive(false);
            m_Templates = holder.Transform;
            m_Props = new SceneObject("Props", root).Transform;
        }

        static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

        Color GroundColor => m_Rows.Type switch
        {
            MapType.City => new Color(0.36f, 0.36f, 0.38f),
            MapType.Field => new Color(0.35f, 0.45f, 0.25f),
            MapType.Mine => new Color(0.28f, 0.25f, 0.22f),
            MapType.Gather => new Color(0.45f, 0.42f, 0.33f),
            MapType.Guard => new Color(0.4f, 0.38f, 0.32f),
            _ => new Color(0.35f, 0.38f, 0.32f),
        };

        public void Ground()
        {
            var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, GroundColor, "Ground");
            ground.Transform.SetParent(m_Root, false);
            // The box is 1 high and centred at -0.5, which puts its top at Y 0, the height at
            // which the routes, births and props are given.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(GroundHalf * 2, 1f, GroundHalf * 2);
            ground.AddComponent<BoxCollider>();
        }

        public void NavMesh()
        {
            var o = new SceneObject("NavMesh", m_Root);
            var surface = o.AddComponent<NavMeshSurface>();
            surface.Settings.CellSize = 0.5f;
            // Baked once the scene has woken: its colliders reach the physics only then.
        }

        /// <summary>
        /// Takes the point at the foot of the box and raises the centre by half the height: a wall
        /// 3 high placed at Y 0 is centred at 1.5. With solid false it gets no collider and is only
        /// something to look at.
        /// </summary>
        SceneObject Block(string name, Vector3 at, Vector3 size, Color color, float yaw = 0f, bool solid = true)
        {
            var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, name);
            o.Transform.SetParent(m_Props, false);
            o.Transform.Position = at + new Vector3(0, size.Y / 2, 0);
            o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            o.Transform.LocalScale = size;
            if (solid) o.AddComponent<BoxCollider>();
            return o;
        }

        void Ore(int item, bool east, int count = 2)
        {
            var places = east ? s_East : s_West;
            // A ref to the field itself, so that the increment below advances the chosen side's
            // cursor and not a local copy.
            ref int next = ref east ? ref m_East : ref m_West;
            // On a full side nothing is placed and the item is not recorded, so it still counts as
            // lacking a source.
            if (next >= places.Length) return;
            var at = places[next++];
            // The turn is computed from the place, so each build gives the same one: for (11, 0,
            // -10) it is 407 - 110 = 297. The remainder keeps its sign, so western places can give
            // negative values.
            ChapterTemplates.PlaceOre(item, m_Props, m_Templates, at, (at.X * 37f + at.Z * 11f) % 360f, count);
            m_Sources.Add(item);
        }

        void Spot(int item, int count, Vector3 at, float birthTime = 60f)
        {
            // An item without a config row falls back to kind 0 instead of failing.
            var kind = Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(item)?.type ?? 0;
            var spot = WorldTemplates.Spot(ChapterTemplates.Pickup(m_Templates, kind, item, count), at, birthTime);
            // Keeps the world position while moving under Props, as the spot is already where it
            // should stand.
            spot.Transform.SetParent(m_Props, true);
            m_Sources.Add(item);
        }

        /// <summary>A pick-up lying where the map starts, taken once.</summary>
        void Lying(int item, int count, Vector3 at)
        {
            var kind = Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(item)?.type ?? 0;
            var template = ChapterTemplates.Pickup(m_Templates, kind, item, count);
            // Set on the template before it is copied, so that the instance carries it.
            template.m_Time = 0f;
            var o = SceneObject.Instantiate(template.SceneObject, at, Quaternion.Identity);
            o.Transform.SetParent(m_Props, true);
            m_Sources.Add(item);
        }

        // Map types ---------------------------------------------------------------------------------

        public void City()
        {
            var wall = new Color(0.55f, 0.52f, 0.48f);
            // Each tuple is X, Z, width and depth. The height comes from X as 4 plus the remainder
            // by 3: 4 at X 27, 5 at X 10 and 6 at X -8.
            foreach (var (x, z, w, d) in new[] { (-10f, 21f, 6f, 6f), (10f, 21f, 6f, 6f), (-27f, 0f, 5f, 8f), (27f, 6f, 5f, 8f), (-24f, -22f, 5f, 5f), (-8f, 12f, 4f, 4f), (9f, 12f, 4f, 4f) })
                Block("House", new Vector3(x, 0, z), new Vector3(w, 4f + (MathF.Abs(x) % 3f), d), wall);
            Block("Car", new Vector3(-4, 0, -13), new Vector3(1.8f, 1.2f, 3.6f), new Color(0.6f, 0.2f, 0.15f), 20f);
            Ore(ChapterTemplates.Stone, east: false);
            Spot(2009, 2, new Vector3(-16, 0, -12));
            Spot(2009, 2, new Vector3(14, 0, -20));
            Spot(2008, 2, new Vector3(16, 0, -3));
        }

        public void Field()
        {
            var fence = new Color(0.5f, 0.38f, 0.22f);
            Block("Fence", new Vector3(-17, 0, -24), new Vector3(12f, 1f, 0.2f), fence);
            Block("Fence", new Vector3(14, 0, -24), new Vector3(10f, 1f, 0.2f), fence);
            Block("Barn", new Vector3(24, 0, -14), new Vector3(6f, 4f, 8f), new Color(0.6f, 0.2f, 0.15f));
            Ore(ChapterTemplates.Vegetable, false);
            Ore(ChapterTemplates.Vegetable, false);
            Ore(ChapterTemplates.Vegetable, false);
            Ore(ChapterTemplates.Herb, false);
            Ore(ChapterTemplates.Herb, false);
            Ore(ChapterTemplates.Crystal, true);
            Ore(ChapterTemplates.Crystal, true);
            Ore(ChapterTemplates.Herb, true);
            Ore(ChapterTemplates.Wood, true);
            Spot(ChapterTemplates.Meat, 2, new Vector3(-12, 0, -22));
            Spot(ChapterTemplates.Meat, 2, new Vector3(12, 0, -24));
            Spot(ChapterTemplates.Meat, 1, new Vector3(19, 0, -5));
        }

        public void Mine()
        {
            var rock = new Color(0.3f, 0.27f, 0.24f);
            Block("CaveWallW", new Vector3(-30, 0, 0), new Vector3(4f, 6f, 60f), rock);
            // Shorter than the west wall: it runs from Z 28 down to -8 and so ends at the yard's
            // north wall (Z -7) instead of crossing the yard.
            Block("CaveWallE", new Vector3(30, 0, 10), new Vector3(4f, 6f, 36f), rock);
            Block("Cart", new Vector3(5, 0, -15), new Vector3(1.2f, 1f, 2f), new Color(0.4f, 0.3f, 0.2f));
            Ore(ChapterTemplates.IronOre, false);
            Ore(ChapterTemplates.IronOre, false);
            Ore(ChapterTemplates.IronOre, true);
            Ore(ChapterTemplates.IronOre, true);
            Ore(ChapterTemplates.Crystal, false);
            Ore(ChapterTemplates.Crystal, true);
            Ore(ChapterTemplates.Crystal, false);
            Ore(ChapterTemplates.Stone, true);
            Spot(ChapterTemplates.Steel, 1, new Vector3(-12, 0, -24));
            Spot(ChapterTemplates.Steel, 1, new Vector3(12, 0, -25));
            Spot(ChapterTemplates.Steel, 1, new Vector3(-20, 0, 2));
        }

        public void Gather()
        {
            // The quarry west, the woods east.
            Block("QuarryFace", new Vector3(-27, 0, -12), new Vector3(3f, 5f, 18f), new Color(0.55f, 0.52f, 0.45f));
            // These seven entries use up the seven west places, and the list below does the same
            // in the east. An eighth entry on either side would be dropped by Ore.
            foreach (var item in new[] { ChapterTemplates.Stone, ChapterTemplates.Stone, ChapterTemplates.IronOre, ChapterTemplates.IronOre, ChapterTemplates.CrudeOil, ChapterTemplates.CrudeOil, ChapterTemplates.Stone })
                Ore(item, false, 3);
            foreach (var item in new[] { ChapterTemplates.Wood, ChapterTemplates.Wood, ChapterTemplates.Wood, ChapterTemplates.Herb, ChapterTemplates.Wood, ChapterTemplates.Herb, ChapterTemplates.Wood })
                Ore(item, true, 3);
        }

        public void Guard()
        {
            // ChapterLint reports a Guard map that has no game-ending building, which is what
            // gameEnd provides here.
            var building = SceneObject.Instantiate(LevelPieces.Generator(gameEnd: true), Base, Quaternion.Identity);
            // The id chooses only the object's name and, below, whether a mast is added; the
            // building itself is the same.
            building.Name = m_Rows.Chapter.id == 700702 ? "RadioTower" : "FuelPump";
            building.Transform.SetParent(m_Props, true);
            if (m_Rows.Chapter.id == 700702)
                Block("Mast", Base + new Vector3(-1.6f, 0, 0.8f), new Vector3(0.3f, 7f, 0.3f), new Color(0.6f, 0.6f, 0.65f));
            var sandbags = new Color(0.55f, 0.5f, 0.35f);
            Block("Sandbags", Base + new Vector3(-9, 0, -2), new Vector3(4f, 1f, 1f), sandbags, 30f);
            Block("Sandbags", Base + new Vector3(9, 0, -2), new Vector3(4f, 1f, 1f), sandbags, -30f);
            // A kill zone at each route's end swallows the monsters that got through; too many lose the chapter.
            for (int i = 0; i < s_Routes.Length; i++)
            {
                // The zones stand on the three unshifted ends whatever the row asks for. Routes
                // builds at least three routes, so none of them is left without one.
                var zone = SceneObject.Instantiate(ActorTemplates.KillZone(new Vector3(3f, 2f, 3f), KillZoneAllowance), s_Routes[i][^1], Quaternion.Identity);
                zone.Transform.SetParent(m_Props, true);
                var mark = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.9f, 0.15f, 0.1f, 0.35f), "Mark");
                mark.Transform.SetParent(zone.Transform, false);
                // Centred 0.02 up and 0.02 thick, the mark keeps its underside 0.01 above the
                // ground, so the two surfaces do not flicker into each other.
                mark.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
                mark.Transform.LocalScale = new Vector3(3f, 0.02f, 3f);
                var r = mark.GetComponent<MeshRenderer>()!;
                r.Material.Transparent = true;
                r.CastShadows = false;
            }
            Ore(ChapterTemplates.Stone, false);
            Ore(ChapterTemplates.Wood, true);
        }

        // What every chapter has --------------------------------------------------------------------

        public void Common()
        {
            Pieces();
            Routes();
            Births();
            Towers();
            Indicators();
            Supplies();
            // Must stay after Pieces and Supplies, which record items as well; run earlier, it
            // would add second sources for items they are about to provide.
            Sources();
            var gate = SceneObject.Instantiate(WorldTemplates.Gate(MapType.Home), HomeGate, Quaternion.Identity);
            gate.Transform.SetParent(m_Root, true);
        }

        void Routes()
        {
            var holder = new SceneObject("Routes", m_Root).Transform;
            // Spawner rows name a route by its index in this array, so the order must hold and the
            // count must exceed the highest position used.
            int count = Math.Max(3, m_Rows.RouteCount);
            var routes = new VdWaypointsRoute[count];
            for (int i = 0; i < count; i++)
            {
                // Index 4, for example, takes way 4 % 3 = 1, and 4 / 3 = 1 step of shift moves its
                // points by -2 on Z.
                var points = s_Routes[i % s_Routes.Length];
                // Routes past the third start a little further out on the same ways.
                var shift = new Vector3(0, 0, -2f * (i / s_Routes.Length));
                // The first point is passed separately as the start, so a way of five points
                // yields four waypoints.
                var way = new Vector3[points.Length - 1];
                for (int k = 1; k < points.Length; k++) way[k - 1] = points[k] + shift;
                routes[i] = LevelPlacement.AddRoute(holder, "Route" + N(i), points[0] + shift, way);
            }
            var spawner = LevelPlacement.AddSpawner("VdCenterSpawner", routes);
            spawner.Transform.SetParent(m_Root, false);
            // ChapterLint reports a spawner that stands off the origin.
            spawner.Transform.Position = Vector3.Zero;
        }

        void Births()
        {
            var holder = new SceneObject("Births", m_Root).Transform;
            int player = m_Rows.Chapter.birthid;
            LevelPlacement.AddBirthPoint(player, PlayerStart, Quaternion.Identity, holder);
            // Seeded with the player's id, so an NPC row that names the same birth id does not
            // create a second point for it.
            var done = new HashSet<int> { player };
            int next = 0;
            foreach (var (_, birth) in m_Rows.Npcs())
            {
                // NPCs sharing a birth id share one point, and a skipped row uses up no place.
                if (!done.Add(birth)) continue;
                var at = s_NpcPlaces[next++ % s_NpcPlaces.Length];
                LevelPlacement.AddBirthPoint(birth, at, MathUtil.Euler(0, 180f, 0), holder);
            }
        }

        void Towers()
        {
            int count = m_Rows.Chapter.tower_count;
            for (int i = 0; i < count; i++)
            {
                // Spreads the spots evenly over an arc from 27 to 153 degrees: three towers stand
                // at 27, 90 and 153. A single tower takes 90 degrees on its own, since count - 1
                // would be zero and the angle not a number. A count of 0 places none.
                float a = MathF.PI * (count == 1 ? 0.5f : 0.15f + 0.7f * i / (count - 1));
                // The sine is positive over the whole arc, so the spots lie on the side of Base
                // the routes come from. At 90 degrees a spot stands at (0, 0, -6.5).
                var at = Base + new Vector3(MathF.Cos(a) * 6.5f, 0, MathF.Sin(a) * 6.5f);
                var spot = SceneObject.Instantiate(TowerTemplates.Spot(), at, Quaternion.Identity);
                spot.Transform.SetParent(m_Root, true);
            }
        }

        void Indicators()
        {
            var holder = new SceneObject("Indicators", m_Root).Transform;
            foreach (int type in m_Rows.IndicatorTypes())
            {
                // Resource and Mine point at the first west ore place, which the first west Ore
                // call fills. A type without its own case falls to the middle route, so each type
                // the rows ask for gets a place.
                var at = (VdIndicateType)type switch
                {
                    VdIndicateType.Defense => Base,
                    VdIndicateType.Resource or VdIndicateType.Mine => s_West[0],
                    VdIndicateType.City => s_Yard,
                    _ => s_Routes[1][1],
                };
                LevelPlacement.AddIndicatePlace((VdIndicateType)type, at, holder);
            }
        }

        /// <summary>Ammunition, food and bandages: pick-up spots and an item spawner, in every chapter.</summary>
        void Supplies()
        {
            // Used for the first spot and the item spawner. The second spot holds 1001 on every
            // map, so outside City and Guard both spots give the same item.
            int ammo = m_Rows.Type is MapType.City or MapType.Guard ? 1002 : 1001;
            Spot(ammo, 20, new Vector3(-4, 0, -23));
            Spot(1001, 30, new Vector3(4, 0, -23));
            Spot(3001, 1, new Vector3(-8, 0, -21));
            var o = new SceneObject("VdItemsSpawner", m_Root);
            // Kept inactive until its items, positions and respawn time are set, so that the
            // component does not run half filled.
            o.SetActive(false);
            var spawner = o.AddComponent<VdItemsSpawner>();
            spawner.items = new EngineObject[]
            {
                ChapterTemplates.Pickup(m_Templates, 3, 3006, 1).SceneObject,
                ChapterTemplates.Pickup(m_Templates, 3, 3002, 1).SceneObject,
                ChapterTemplates.Pickup(m_Templates, 1, ammo, 10).SceneObject,
            };
            var places = new[] { new Vector3(-2, 0, -16), new Vector3(8, 0, -9), new Vector3(-9, 0, -8) };
            spawner.spawnPositions = new Transform[places.Length];
            for (int i = 0; i < places.Length; i++)
            {
                var p = new SceneObject("SpawnPosition" + N(i), o.Transform);
                p.Transform.Position = places[i];
                spawner.spawnPositions[i] = p.Transform;
            }
            spawner.timeAfterRespawn = 30f;
            // Reads the ids back from the templates, so changing the list above keeps the record
            // right without a second edit.
            foreach (var t in spawner.items) m_Sources.Add(((SceneObject)t).GetComponent<VdPickupItem>()!.m_ID);
            o.SetActive(true);
        }

        /// <summary>A source for every collected item the map's own ores and spots leave out: ore where one yields it, else a spot.</summary>
        void Sources()
        {
            // Counts only the items given a source here; those skipped as already provided do not
            // advance it.
            int i = 0;
            foreach (int item in m_Rows.ObjectiveIds(MType.Collect))
            {
                if (m_Sources.Contains(item)) continue;
                if (ChapterTemplates.OreOf(item) != null)
                {
                    // The two calls put one ore on each side, as far as places remain; the parity
                    // of i only decides which side goes first.
                    Ore(item, i % 2 == 1, 3);
                    Ore(item, i % 2 == 0, 3);
                }
                else Spot(item, 2, new Vector3(-14 + 7 * (i % 5), 0, -29));
                // Ores and spots both advance the count. Spots stand along Z -29 at X -14, -7, 0,
                // 7 and 14, and a count of 5 comes back to -14.
                i++;
            }
        }

        /// <summary>The pieces the rows switch by number: doors to open in the yard wall, the rest barriers before it.</summary>
        void Pieces()
        {
            var ids = m_Rows.PieceIds().ToList();
            // Without numbered pieces there is no yard at all, nor the pick-up spot inside it.
            if (ids.Count == 0) return;
            var doors = new HashSet<int>(m_Rows.ObjectiveIds(MType.OpenDoor));
            var wall = m_Rows.Type == MapType.Mine ? new Color(0.3f, 0.27f, 0.24f) : new Color(0.5f, 0.48f, 0.45f);
            // The yard: three walls and the west wall in two halves with the doorway between.
            Block("YardN", s_Yard + new Vector3(0, 0, 5), new Vector3(10f, 3f, 0.4f), wall);
            Block("YardS", s_Yard + new Vector3(0, 0, -5), new Vector3(10f, 3f, 0.4f), wall);
            Block("YardE", s_Yard + new Vector3(5, 0, 0), new Vector3(0.4f, 3f, 10f), wall);
            // Each half is 3.6 long and centred 3.2 from the middle, covering 1.4 to 5, which
            // leaves a doorway 2.8 wide at the yard's centre line.
            Block("YardWN", s_Yard + new Vector3(-5, 0, 3.2f), new Vector3(0.4f, 3f, 3.6f), wall);
            Block("YardWS", s_Yard + new Vector3(-5, 0, -3.2f), new Vector3(0.4f, 3f, 3.6f), wall);
            int doorCount = 0, barrierCount = 0;
            foreach (int id in ids)
            {
                SceneObject piece;
                // There is one doorway, so only the first id with an OpenDoor objective becomes a
                // door. Any further door id is built as a barrier, which still gives that id a
                // piece in the scene.
                if (doors.Contains(id) && doorCount == 0)
                {
                    doorCount++;
                    var yaw = MathUtil.Euler(0, 90f, 0);
                    var doorway = s_Yard + new Vector3(-5, 0, 0);
                    if (m_Rows.Type == MapType.City)
                    {
                        piece = SceneObject.Instantiate(ChapterTemplates.CardDoor(id), doorway, yaw);
                        // The card lies outside the yard, as the fuse does in the other branch, so
                        // it can be reached while the door is still shut.
                        Lying(LevelPieces.AccessCard, 1, new Vector3(-16, 0, 4));
                    }
                    else
                    {
                        piece = SceneObject.Instantiate(ChapterTemplates.FuseDoor(id), doorway, yaw);
                        // The switch needs an id of its own and derives it from the door's: door
                        // 42 gets switch 421. It stands at (19, 0, -18), outside the yard walls.
                        var sw = SceneObject.Instantiate(LevelPieces.Switch(id * 10 + 1, id), s_Yard + new Vector3(-7, 0, -6), MathUtil.Euler(0, 180f, 0));
                        sw.Transform.SetParent(m_Props, true);
                        Lying(LevelPieces.Fuse, 1, new Vector3(-16, 0, 4));
                    }
                }
                else
                {
                    // Barriers line up westward from the doorway at X 17, 14, 11 and so on. The
                    // increment takes effect after the value is used, so the first one is 9 from
                    // the yard's centre.
                    var at = s_Yard + new Vector3(-9 - 3 * barrierCount++, 0, 0);
                    piece = SceneObject.Instantiate(ChapterTemplates.Barrier(id), at, MathUtil.Euler(0, 90f, 0));
                }
                piece.Transform.SetParent(m_Props, true);
            }
            // Lies inside the walls at (28, 0, -10), with a birth time twice the default of Spot.
            Spot(3007, 1, s_Yard + new Vector3(2, 0, 2), 120f);
        }
    }
}
