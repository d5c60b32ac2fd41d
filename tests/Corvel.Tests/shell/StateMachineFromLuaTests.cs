/*
 * Builds and drives a state machine wholly from Lua, using the names LuaExports.BindAll registers,
 * which must be bound before the script runs. The script's asserts check each transition, and the
 * returned log shows the callback order.
 */
using Corvel.Lua;

namespace Corvel.Tests.Shell;

public class StateMachineFromLuaTests
{
    [Fact]
    public void LuaBuildsAndDrivesAMachineThroughTheExportedNames()
    {
        using var lua = new LuaState();
        LuaExports.BindAll(lua);
        var result = lua.DoString(@"
            local log = {}
            local m = GameStateMachine.New()
            assert(m:CreateSink('main'))
            local a = m:CreateNormalState('A', 'main')
            local b = m:CreateNormalState('B', 'main')
            local comp = m:CreateComposeState('C', 'main')
            local sub = m:CreateSubState('S', 'main', 'C')
            a:AddOutStateName('B')
            b:AddOutStateId(comp:GetId())
            a:SetCallbackAsMultiFuctions(function(n) log[#log + 1] = '+' .. n end, nil, function(n) log[#log + 1] = '-' .. n end)
            b:SetCallbackAsTable({ StateEnter = function(n) log[#log + 1] = 'T' .. n end })
            m:SetListener(nil, function(n, sink) log[#log + 1] = 'x' .. n .. '@' .. sink end)
            comp.m_cur_run_sub = sub:GetId()
            assert(m:ChangeState('A'))
            assert(not m:ChangeState(comp:GetId()))
            assert(m:ChangeState(b:GetId()))
            assert(m:ChangeState('C'))
            log[#log + 1] = m:GetSinkRunState('main') .. '/' .. tostring(m:IsInState('S')) .. '/' .. comp:GetComposeType()
            m:Dispose()
            return table.concat(log, ',')");
        // A lists only B as an out state, so the jump from A to C is refused and logs nothing. B
        // lists C by id, so that change passes. At the end the sink reports C, while S also counts
        // as running because it was chosen as C's sub state.
        Assert.Equal("+A,-A,xA@main,TB,xB@main,C/true/2", result[0]);
    }
}
