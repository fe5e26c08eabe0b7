# The local test game server for ./play: started in the background when the build kind is
# "test", the test address is on this machine and nothing answers there; stopped when the game ends.

# The value of a setting: a --Key=value flag, then BRINDLE_Section__Key, then content/settings.json.
setting() {
  local section="$1" key="$2" default="$3"; shift 3
  local arg value=""
  for arg in "$@"; do
    case "$arg" in --"$section:$key"=*) value="${arg#*=}" ;; esac
  done
  if [ -z "$value" ]; then
    local env="BRINDLE_${section}__${key}"
    value="${!env:-}"
  fi
  if [ -z "$value" ] && [ -f content/settings.json ]; then
    value="$(tr -d '\n' <content/settings.json | sed -n "s/.*\"$section\"[[:space:]]*:[[:space:]]*{[^}]*\"$key\"[[:space:]]*:[[:space:]]*\"\([^\"]*\)\".*/\1/p")"
  fi
  echo "${value:-$default}"
}

# The data folder, as the game picks it: --Data:Directory=, BRINDLE_DATA_DIR, BRINDLE_Data__Directory,
# content/settings.json Data.Directory, then $XDG_DATA_HOME/brindle or ~/.local/share/brindle.
# A value that is not an absolute path is skipped with a warning naming its source.
data_dir() {
  local arg source value
  local -a sources=() values=()
  for arg in "$@"; do
    case "$arg" in --Data:Directory=*) sources+=("the flag --Data:Directory"); values+=("${arg#*=}") ;; esac
  done
  sources+=(BRINDLE_DATA_DIR BRINDLE_Data__Directory "content/settings.json Data.Directory")
  values+=("${BRINDLE_DATA_DIR:-}" "${BRINDLE_Data__Directory:-}")
  if [ -f content/settings.json ]; then
    values+=("$(tr -d '\n' <content/settings.json | sed -n 's/.*"Data"[[:space:]]*:[[:space:]]*{[^}]*"Directory"[[:space:]]*:[[:space:]]*\("[^"]*"\|[^,}[:space:]]*\).*/\1/p' | sed 's/^"\(.*\)"$/\1/')")
  else
    values+=("")
  fi
  local i
  for i in "${!sources[@]}"; do
    value="${values[$i]}"; source="${sources[$i]}"
    [ -n "$value" ] || continue
    case "$value" in
      /*) echo "$value"; return 0 ;;
      *) say "the data folder from $source is not an absolute path: \"$value\"; skipped" ;;
    esac
  done
  case "${XDG_DATA_HOME:-}" in
    /*) echo "$XDG_DATA_HOME/brindle" ;;
    *) echo "$HOME/.local/share/brindle" ;;
  esac
}

# True when GET / on 127.0.0.1:$1 is answered by our game server.
server_answers() {
  local port="$1" reply
  reply="$(timeout 2 bash -c "exec 3<>/dev/tcp/127.0.0.1/$port && printf 'GET / HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3 && cat <&3" 2>/dev/null)" || return 1
  grep -q "Brindle game server" <<<"$reply"
}

# True when something listens on 127.0.0.1:$1.
port_busy() {
  timeout 1 bash -c "exec 3<>/dev/tcp/127.0.0.1/$1" 2>/dev/null
}

GAMESERVER_PID=""

stop_game_server() {
  [ -n "$GAMESERVER_PID" ] || return 0
  if kill -0 "$GAMESERVER_PID" 2>/dev/null; then
    kill -TERM "$GAMESERVER_PID" 2>/dev/null || true
    for _ in $(seq 1 50); do kill -0 "$GAMESERVER_PID" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$GAMESERVER_PID" 2>/dev/null && kill -KILL "$GAMESERVER_PID" 2>/dev/null
    say "stopped the local game server"
  fi
  GAMESERVER_PID=""
}

# $@: the game's arguments (settings flags are read from them).
start_game_server() {
  local kind url hostport host port data
  kind="$(setting Build Kind test "$@")"
  if [ "${kind,,}" != test ]; then say "build kind $kind: no local game server"; return 0; fi
  url="$(setting Server TestUrl http://127.0.0.1:20191 "$@")"
  hostport="${url#*://}"; hostport="${hostport%%/*}"
  host="${hostport%:*}"; port="${hostport##*:}"
  [ "$port" != "$hostport" ] || port=80
  case "$host" in 127.0.0.1|localhost) ;; *) say "the test server $url is not on this machine; not starting one"; return 0 ;; esac
  if server_answers "$port"; then say "a game server already answers on port $port; using it"; return 0; fi
  if port_busy "$port"; then say "port $port is taken by something else; the game plays without its server"; return 0; fi
  data="$(data_dir "$@")"
  mkdir -p "$data"
  say "building the local game server"
  dotnet build tools/GameServer/GameServer.csproj -c Release -nologo -v q -clp:NoSummary </dev/null >&2 || { say "the game server did not build; playing without it"; return 0; }
  # The sandbox store's key pair, made once per data folder: the game signs with one half, the server checks with the other.
  dotnet tools/GameServer/bin/Release/net10.0/GameServer.dll --make-store-key "$data/server/store-key.pem" "$data/server/store-key.pub.pem" </dev/null >&2 \
    && export BRINDLE_Store__SandboxKeyFile="$data/server/store-key.pem"
  dotnet tools/GameServer/bin/Release/net10.0/GameServer.dll --port "$port" --data "$data/server" --store-key "$data/server/store-key.pub.pem" >>"$data/server.log" 2>&1 </dev/null &
  GAMESERVER_PID=$!
  for _ in $(seq 1 100); do
    server_answers "$port" && { say "local game server on port $port (log: $data/server.log, data: $data/server)"; return 0; }
    kill -0 "$GAMESERVER_PID" 2>/dev/null || break
    sleep 0.1
  done
  say "the local game server did not start (see $data/server.log); the game plays without it"
  stop_game_server
}
