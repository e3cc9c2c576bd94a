// A small UCI engine that misbehaves on purpose, for the engine client's tests. A test writes a launcher that calls
// this module with its options; every command received is appended to options.transcript when given.
//
// Options:
//   uciok, readyok      false to never answer "uci" / "isready"
//   crlf                end every line with CR LF
//   split               write every line in two pieces, 30 ms apart
//   scores              the score parts of the "info" lines printed before "bestmove", e.g. ["cp 20", "mate -3"]
//   bestmove            the move of the "bestmove" line (default "e2e4"); "hang" to never answer "go"
//   thinkMs             how long each search takes before its output
//   firstUntilStop      the first search runs until "stop" and prints this move 100 ms later, after "readyok"
//   chunks, exitAfter   raw output written at start, each chunk a string or {hex}, 40 ms apart; then exit
"use strict";
const fs = require("fs");
const readline = require("readline");

module.exports = function fakeEngine(options) {
  const end = options.crlf ? "\r\n" : "\n";
  let queue = Promise.resolve();
  const pause = (ms) => new Promise((resolve) => setTimeout(resolve, ms));
  const write = (data) => { queue = queue.then(() => new Promise((resolve) => process.stdout.write(data, resolve))); };
  const wait = (ms) => { queue = queue.then(() => pause(ms)); };
  const emit = (line) => {
    if (options.split && line.length > 1) {
      const half = Math.floor(line.length / 2);
      write(line.slice(0, half));
      wait(30);
      write(line.slice(half) + end);
    } else {
      write(line + end);
    }
  };

  if (options.chunks) {
    for (const chunk of options.chunks) {
      write(typeof chunk === "string" ? chunk : Buffer.from(chunk.hex, "hex"));
      wait(40);
    }
    if (options.exitAfter) {
      queue = queue.then(() => process.exit(0));
    }
  }

  let searches = 0;
  let stopped = null;
  const commands = readline.createInterface({ input: process.stdin });
  commands.on("close", () => queue.then(() => process.exit(0)));
  commands.on("line", (command) => {
    if (options.transcript) {
      fs.appendFileSync(options.transcript, command + "\n");
    }
    if (command === "uci") {
      emit("id name Fake UCI");
      emit("this line is not UCI");
      emit("option name Threads type spin default 1 min 1 max 1");
      if (options.uciok !== false) emit("uciok");
    } else if (command === "isready") {
      if (options.readyok !== false) emit("readyok");
    } else if (command.startsWith("go")) {
      searches++;
      if (options.bestmove === "hang") return;
      if (options.firstUntilStop && searches === 1) {
        stopped = options.firstUntilStop;
        return;
      }
      if (options.thinkMs) wait(options.thinkMs);
      emit("info string thinking");
      (options.scores || []).forEach((score, i) => {
        emit(`info depth ${i + 1} score ${score} nodes 10 pv e2e4`);
        emit("noise between info lines");
      });
      emit(`bestmove ${options.bestmove || "e2e4"} ponder e7e5`);
      emit("info string after the search");
    } else if (command === "stop" && stopped) {
      const move = stopped;
      stopped = null;
      // Written past the output queue, as a search thread of its own would.
      setTimeout(() => process.stdout.write(`bestmove ${move}${end}`), 100);
    } else if (command === "quit") {
      queue.then(() => process.exit(0));
    }
  });
};
