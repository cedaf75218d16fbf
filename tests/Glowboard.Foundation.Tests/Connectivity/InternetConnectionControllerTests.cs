/*
 * Checks how InternetConnectionController polls the network, announces changes and holds back
 * actions until there is a connection. Each test creates a ConnectivityFixture, which resets the
 * static controller and installs a TestNetwork that counts how often its reachability is read. The
 * test then changes the reachability and advances the manual clock. Polls are a second apart, so
 * waits of slightly over a second let the next one happen.
 */
using Glowboard.Engine;
using ZantoUtils;

namespace Glowboard.Foundation.Tests.Connectivity;

public class InternetConnectionControllerTests
{
    [Fact]
    public void While_connected_the_action_runs_inside_the_call()
    {
        using var f = new ConnectivityFixture(NetworkReachability.ReachableViaLocalAreaNetwork);
        InternetConnectionController.Initialize();
        var ran = false;

        InternetConnectionController.DoAfterConnectionAvailable(() => ran = true);

        Assert.True(InternetConnectionController.HasConnection);
        Assert.True(ran);
    }

    [Fact]
    public void Queued_actions_run_once_in_order_on_the_first_poll_that_finds_the_network()
    {
        using var f = new ConnectivityFixture(NetworkReachability.NotReachable);
        InternetConnectionController.Initialize();
        var order = new List<int>();
        InternetConnectionController.DoAfterConnectionAvailable(() => order.Add(1));
        InternetConnectionController.DoAfterConnectionAvailable(() => order.Add(2));

        f.Host.RunSeconds(2);
        Assert.Empty(order);

        // Nothing asks the network between polls; the next one, at most a second away, runs both.
        f.Network.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        f.Host.Step();
        // The count is taken one frame after the change, so the 1.05 seconds that follow must
        // contain exactly one poll, and that poll has to run both actions.
        var readsAfterFlip = f.Network.Reads;
        f.Host.RunSeconds(1.05);
        Assert.Equal([1, 2], order);
        Assert.Equal(readsAfterFlip + 1, f.Network.Reads);

        // The connection is lost and regained, each for long enough to be polled. Had the actions
        // stayed queued, they would run again here.
        f.Network.Reachability = NetworkReachability.NotReachable;
        f.Host.RunSeconds(1.1);
        f.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Host.RunSeconds(1.1);
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void Only_a_change_between_reachable_and_unreachable_is_announced()
    {
        using var f = new ConnectivityFixture(NetworkReachability.ReachableViaLocalAreaNetwork);
        var changes = new List<bool>();
        // The handler is added before Initialize because Initialize itself announces the first
        // state, the leading true in the list.
        InternetConnectionController.StatusChanged += changes.Add;
        InternetConnectionController.Initialize();
        Assert.Equal([true], changes);

        // Going from local network to carrier data updates InternetReachability but raises no
        // event, since both count as connected.
        f.Network.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        f.Host.RunSeconds(1.1);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, InternetConnectionController.InternetReachability);
        f.Network.Reachability = NetworkReachability.NotReachable;
        f.Host.RunSeconds(1.1);
        f.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Host.RunSeconds(1.1);

        Assert.Equal([true, false, true], changes);
    }

    [Fact]
    public void A_second_initialize_starts_no_second_poll()
    {
        using var f = new ConnectivityFixture(NetworkReachability.NotReachable);
        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();

        // A second polling loop would add about five reads in these five seconds and push the
        // count past the upper bound.
        f.Host.RunSeconds(5);

        // One read at initialize, then one poll a second (the first one frame after initialize).
        Assert.InRange(f.Network.Reads, 6, 7);
        Assert.True(InternetConnectionController.IsInitialized);
    }

    [Fact]
    public void Before_initialize_there_is_no_connection_and_actions_only_wait()
    {
        using var f = new ConnectivityFixture(NetworkReachability.ReachableViaLocalAreaNetwork);
        var ran = false;

        // The network is reachable here, but without Initialize the controller does not take note
        // of it, so the action stays queued.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran = true);
        f.Host.RunSeconds(2);

        Assert.False(InternetConnectionController.HasConnection);
        Assert.False(ran);
    }
}
