/*
 * Plays NPC conversations the way a player does: an NPC is placed within reach, the use key is
 * tapped, and the text of the HUD dialog box is read after each tap. Npc builds and settles the
 * NPC, Talk taps and collects, and Shown turns a hidden box into null, so a whole conversation
 * compares as one list. The item tests stock the bag before talking, because the lines check it as
 * they are used. Mission events and log messages are read from W.Actors.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Mirvel.Net;
using Vardon;
using Vardon.HUD;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>NPC conversations used with the use key: lines, item checks and payments, rescues, names in the text.</summary>
[Collection(ActorCollection.Name)]
public sealed class NpcTests : IDisposable
{
    readonly WorldWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The default spot is close enough for the player to pick the NPC as ActionObject. The five
    /// steps give it time to start and be noticed; without them the first tap could miss it.
    /// </summary>
    VdNPC Npc(int id, Vector3? at = null)
    {
        var o = SceneObject.Instantiate(WorldTemplates.Npc("NPC_Merchant", new Color(0.7f, 0.5f, 0.2f)), at ?? new Vector3(0.8f, 0, 0.8f), Quaternion.Identity);
        var npc = o.GetComponent<VdNPC>()!;
        npc.SetID(id);
        W.Step(5);
        return npc;
    }

    static string? Shown()
    {
        var box = HUDDialog.Instance!;
        return box.SceneObject.ActiveSelf ? box.m_Content!.Text : null;
    }

    /// <summary>The texts shown by a run of uses (null for a hidden box).</summary>
    List<string?> Talk(int uses)
    {
        var shown = new List<string?>();
        for (int i = 0; i < uses; i++)
        {
            W.Tap(Key.E);
            shown.Add(Shown());
        }
        return shown;
    }

    [Fact]
    public void Lines_follow_their_success_links_and_a_conversation_past_its_end_hides_the_box_and_starts_again()
    {
        var npc = Npc(1);
        Assert.Same(npc.SceneObject, W.Player.ActionObject);
        // The third use runs past the last line and only hides the box; it takes a fourth to begin
        // again.
        Assert.Equal(new[] { "Hello", "Bye", null, "Hello" }, Talk(4));
        Assert.Equal(VdNPC.Status.Idle, npc.m_Status);
        Assert.Equal(0, npc.m_Animator!.GetInteger("Status"));
    }

    [Theory]
    [InlineData(2, "Thanks")]
    [InlineData(1, "Pity")]
    public void An_ask_line_shows_its_text_either_way_and_only_the_next_line_differs(int wood, string next)
    {
        var npc = Npc(2);
        W.Bag.AddItem(2001, wood, false, true);
        Assert.Equal(new[] { "Any wood?", next }, Talk(2));
        // Asking only looks into the bag: two wood pass and one fails, but neither amount changes.
        Assert.Equal(wood, W.Bag.GetItem(2001)!.Count);
        // Malformed entries of the text give no line.
        Assert.Equal(new[] { 1, 2, 3 }, npc.Dialogs.Keys.OrderBy(k => k));
    }

    [Fact]
    public void A_rescue_lies_weak_until_a_use_line_takes_the_items_then_stands_and_reports_its_model()
    {
        var npc = Npc(3);
        // Gives the animator time to blend into the weak pose before its state is read.
        W.Step(40);
        Assert.Equal(VdNPC.Status.Weak, npc.m_Status);
        Assert.True(npc.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("Weak"));
        // Empties the stock the bag already holds, so that exactly one bandage is left and the
        // line fails.
        W.Bag.UseItem(3006, W.Bag.GetItem(3006)!.Count);
        W.Bag.AddItem(3006, 1, false, true);

        Assert.Equal(new[] { "Bandages please", "Still hurt" }, Talk(2));
        // A failed use line takes nothing, not even the one bandage that is there.
        Assert.Equal(1, W.Bag.GetItem(3006)!.Count);
        Assert.Equal(VdNPC.Status.Weak, npc.m_Status);
        Assert.DoesNotContain(W.Actors.Missions, m => m.Type == MType.NpcRescue);

        W.Bag.AddItem(3006, 1, false, true);
        // The first tap closes the failed conversation, hence the leading null. With two bandages
        // the line succeeds and the count drops from 2 to 0.
        Assert.Equal(new[] { null, "Bandages please", "Saved" }, Talk(3));
        Assert.Equal(0, W.Bag.GetItem(3006)!.Count);
        Assert.Equal(VdNPC.Status.Idle, npc.m_Status);
        // The event carries the model id 3002, not the NPC id 3.
        Assert.Contains((MType.NpcRescue, 3002, 1), W.Actors.Missions);
        W.Step(40);
        Assert.True(npc.m_Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Later conversations start from the success line.
        Assert.Equal(new[] { null, "Saved" }, Talk(2));
    }

    [Fact]
    public void A_merchant_use_line_takes_the_items_without_a_mission_event()
    {
        Npc(6);
        W.Bag.AddItem(2001, 1, false, true);
        Assert.Equal(new[] { "Wood for sale", "Sold" }, Talk(2));
        // The use line succeeds like that of the rescue, yet a merchant must not advance rescue or
        // dialog missions.
        Assert.DoesNotContain(W.Actors.Missions, m => m.Type is MType.NpcDialog or MType.NpcRescue);
    }

    [Fact]
    public void A_leading_tag_names_the_player_or_the_npc_in_colour_and_a_later_tag_stays()
    {
        NetPlayer.GetInstance().GetRole().Nickname = "Ada";
        Npc(4);
        var shown = Talk(3);
        // The player's name appears at both places in this line. The second line does not begin
        // with a tag and keeps its [A], and the third keeps its later [B].
        Assert.Equal("<color=#FF00FF>Ada</color> is here, <color=#FF00FF>Ada</color>", shown[0]);
        Assert.Equal("Hi [A]", shown[1]);
        Assert.Equal("<color=#00FF00>商人</color> knows [B]", shown[2]);
    }

    [Fact]
    public void Leaving_the_npc_hides_the_box_and_returns_to_the_start_line_and_without_a_model_nothing_shows()
    {
        var npc = Npc(1);
        Assert.Equal(new[] { "Hello" }, Talk(1));
        npc.Transform.Position = new Vector3(9f, 0, 9f);
        W.Step(3);
        Assert.Null(Shown());
        Assert.Equal(1, npc.m_Index);
        npc.Transform.Position = new Vector3(0.8f, 0, 0.8f);
        W.Step(3);
        Assert.Equal(new[] { "Hello" }, Talk(1));

        npc.SetID(5);
        W.Actors.Log.Clear();
        npc.ShowDialog("Hello");
        Assert.True(W.Actors.Log.Contains("can not find model"));
    }

    [Fact]
    public void The_npc_container_finds_each_models_template_through_the_model_rows()
    {
        var before = Mirvel.CoreHooks.ModelIdsForTemplate;
        // The container asks this hook for model ids while it fills its dictionary, so it must be
        // set before InitDictionary. It is static, and the finally block puts the old one back for
        // other tests.
        Mirvel.CoreHooks.ModelIdsForTemplate = name => Mirvel.ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_model>(x => x.modelName == name).Select(r => r.id);
        try
        {
            var container = WorldTemplates.NpcContainer();
            container.InitDictionary();
            Assert.Equal("NPC_Merchant", container.GetPrefabById(3001)!.Name);
            Assert.Equal("NPC_WoundedSoldier", container.GetPrefabById(3002)!.Name);
            Assert.Equal(WorldTemplates.NpcModels.Length, container.Length());
        }
        finally { Mirvel.CoreHooks.ModelIdsForTemplate = before; }
    }

    [Fact]
    public void The_npc_turns_to_the_player_about_its_vertical_axis_only()
    {
        var npc = Npc(1, new Vector3(1.2f, 0, 0));
        // The player stands 0.6 higher and 1.2 away. Facing him directly would tilt forward.Y to
        // about 0.45, so a value of 0 shows that the height is ignored, and X near -1 that the
        // turn is complete.
        W.Player.Transform.Position = new Vector3(0, 0.6f, 0);
        npc.StartAction(W.Player);
        W.Step(30);
        var forward = npc.m_Animator!.Transform.Forward;
        Assert.Equal(0f, forward.Y, 3);
        Assert.True(forward.X < -0.99f, forward.ToString());
    }
}
