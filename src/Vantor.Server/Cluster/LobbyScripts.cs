namespace Vantor.Server.Cluster;

/// <summary>
/// The lobby's changes to Redis, each one Lua script: Redis runs a script whole, with nothing of another node in
/// between, so two nodes asking at the same moment can never take the same ticket or the same code.
/// </summary>
/// <remarks>A ticket's fields are node|link|player|name|minutes|increment|code (<see cref="ClusterTicket"/>).</remarks>
internal static class LobbyScripts
{
    private const string Helpers =
        """
        local function split(t)
          local f, i = {}, 1
          while true do
            local j = string.find(t, '|', i, true)
            if not j then f[#f + 1] = string.sub(t, i) return f end
            f[#f + 1] = string.sub(t, i, j - 1)
            i = j + 1
          end
        end
        -- a player never meets their own connection or their own registered id
        local function meets(a, b)
          return (a[1] ~= b[1] or a[2] ~= b[2]) and (a[3] == '' or a[3] ~= b[3])
        end
        -- a registered player waits once in the whole cluster (KEYS[2] is the hash of waiting players)
        local function waits_elsewhere(t)
          return t[3] ~= '' and redis.call('HEXISTS', KEYS[2], t[3]) == 1
        end
        local function stops_waiting(t)
          if t[3] ~= '' then redis.call('HDEL', KEYS[2], t[3]) end
        end
        local function starts_waiting(t, text)
          if t[3] ~= '' then redis.call('HSET', KEYS[2], t[3], text) end
        end

        """;

    /// <summary>
    /// KEYS[1] the quick queue, KEYS[2] the waiting players; ARGV ticket, now (ms), cross-control wait (ms). Takes the
    /// longest waiter with the same clock, else the longest who waited long enough for any clock, and returns that
    /// ticket; otherwise queues ours and returns nil; 'busy' when our player already waits on some node.
    /// </summary>
    public const string Quick = Helpers +
        """
        local mine = split(ARGV[1])
        if waits_elsewhere(mine) then return 'busy' end
        local now, wait = tonumber(ARGV[2]), tonumber(ARGV[3])
        local list = redis.call('ZRANGE', KEYS[1], 0, -1, 'WITHSCORES')
        local fallback
        for i = 1, #list, 2 do
          local other = split(list[i])
          if meets(other, mine) then
            if other[5] == mine[5] and other[6] == mine[6] then
              redis.call('ZREM', KEYS[1], list[i])
              stops_waiting(other)
              return list[i]
            end
            if not fallback and now - tonumber(list[i + 1]) >= wait then fallback = list[i] end
          end
        end
        if fallback then
          redis.call('ZREM', KEYS[1], fallback)
          stops_waiting(split(fallback))
          return fallback
        end
        redis.call('ZADD', KEYS[1], now, ARGV[1])
        starts_waiting(mine, ARGV[1])
        return false
        """;

    /// <summary>KEYS[1] the private games, KEYS[2] the waiting players; ARGV ticket. Puts the game up; 'busy' when its player already waits.</summary>
    public const string Create = Helpers +
        """
        local mine = split(ARGV[1])
        if waits_elsewhere(mine) then return 'busy' end
        redis.call('HSET', KEYS[1], mine[7], ARGV[1])
        starts_waiting(mine, ARGV[1])
        return false
        """;

    /// <summary>
    /// KEYS[1] the quick queue, KEYS[2] the waiting players; ARGV node, now, wait. Pairs each of the node's waiters who waited long enough with the
    /// longest other waiter they may meet; returns the pairs flat (ours, theirs, ours, theirs...).
    /// </summary>
    public const string Sweep = Helpers +
        """
        local now, wait = tonumber(ARGV[2]), tonumber(ARGV[3])
        local list = redis.call('ZRANGE', KEYS[1], 0, -1, 'WITHSCORES')
        local taken, out = {}, {}
        for i = 1, #list, 2 do
          if not taken[i] and now - tonumber(list[i + 1]) >= wait then
            local oldest = split(list[i])
            if oldest[1] == ARGV[1] then
              for j = 1, #list, 2 do
                if j ~= i and not taken[j] and meets(split(list[j]), oldest) then
                  taken[i], taken[j] = true, true
                  redis.call('ZREM', KEYS[1], list[i], list[j])
                  stops_waiting(oldest)
                  stops_waiting(split(list[j]))
                  out[#out + 1] = list[i]
                  out[#out + 1] = list[j]
                  break
                end
              end
            end
          end
        end
        return out
        """;

    /// <summary>
    /// KEYS[1] the private games, KEYS[2] the waiting players; ARGV code, the joiner's ticket. Returns the waiting ticket
    /// (taken), 'own', 'busy' (the joiner waits on some node), or nil.
    /// </summary>
    public const string Join = Helpers +
        """
        local waiting = redis.call('HGET', KEYS[1], ARGV[1])
        if not waiting then return false end
        local creator, joiner = split(waiting), split(ARGV[2])
        if not meets(creator, joiner) then return 'own' end
        if waits_elsewhere(joiner) then return 'busy' end
        redis.call('HDEL', KEYS[1], ARGV[1])
        stops_waiting(creator)
        return waiting
        """;

    /// <summary>
    /// KEYS[1] the private games; ARGV old code, the waiting ticket, new code, the ticket under the new code. Moves the wait
    /// to its new code only while it still waits under the old one (nobody joined meanwhile); returns 1 when it did.
    /// </summary>
    public const string Recode =
        """
        if redis.call('HGET', KEYS[1], ARGV[1]) ~= ARGV[2] then return 0 end
        redis.call('HDEL', KEYS[1], ARGV[1])
        redis.call('HSET', KEYS[1], ARGV[3], ARGV[4])
        return 1
        """;

    /// <summary>KEYS[1] a hash; ARGV field, value. Deletes the field only while it still holds that value; returns 1 when it did.</summary>
    public const string DeleteIfHeld =
        """
        if redis.call('HGET', KEYS[1], ARGV[1]) == ARGV[2] then
          return redis.call('HDEL', KEYS[1], ARGV[1])
        end
        return 0
        """;

    /// <summary>
    /// KEYS[1] the codes; ARGV node, a random start, the number of codes in the space, their digits. Takes the first free
    /// code from the start on, looking at 10,000 at most (all of the keypad codes); nil when those are taken.
    /// </summary>
    public const string ReserveCode =
        """
        local start, count = tonumber(ARGV[2]), tonumber(ARGV[3])
        local format = '%0' .. ARGV[4] .. 'd'
        for i = 0, math.min(count, 10000) - 1 do
          local code = string.format(format, (start + i) % count)
          if redis.call('HSETNX', KEYS[1], code, ARGV[1]) == 1 then return code end
        end
        return false
        """;

    /// <summary>
    /// KEYS[1] the quick queue, KEYS[2] the private games, KEYS[3] the codes, KEYS[4] the waiting players; ARGV a node that
    /// is gone. Drops its waiting tickets and frees the codes it still holds (its running games' codes are claimed by their
    /// new owner first).
    /// </summary>
    public const string ForgetNode =
        """
        local prefix = ARGV[1] .. '|'
        for _, ticket in ipairs(redis.call('ZRANGE', KEYS[1], 0, -1)) do
          if string.sub(ticket, 1, #prefix) == prefix then redis.call('ZREM', KEYS[1], ticket) end
        end
        local games = redis.call('HGETALL', KEYS[2])
        for i = 1, #games, 2 do
          if string.sub(games[i + 1], 1, #prefix) == prefix then redis.call('HDEL', KEYS[2], games[i]) end
        end
        local codes = redis.call('HGETALL', KEYS[3])
        for i = 1, #codes, 2 do
          if codes[i + 1] == ARGV[1] then redis.call('HDEL', KEYS[3], codes[i]) end
        end
        local players = redis.call('HGETALL', KEYS[4])
        for i = 1, #players, 2 do
          if string.sub(players[i + 1], 1, #prefix) == prefix then redis.call('HDEL', KEYS[4], players[i]) end
        end
        return 1
        """;
}
