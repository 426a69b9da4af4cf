// Prints seeded random games as chess.js writes them in PGN, for the PGN cross-check of the tests.
// One JSON object a line: {"pgn": ..., "sans": [...], "fen": final FEN}. Usage: node pgn-games.mjs GAMES SEED
import { Chess } from 'chess.js';

const games = Number(process.argv[2] ?? 5);
let seed = Number(process.argv[3] ?? 1) >>> 0;

function random() {
  seed = (seed + 0x6d2b79f5) >>> 0;
  let t = seed;
  t = Math.imul(t ^ (t >>> 15), t | 1);
  t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
  return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
}

// Every other game starts from a position reached by a few random moves, written with SetUp and FEN.
for (let g = 0; g < games; g++) {
  const chess = new Chess();
  if (g % 2 === 1) {
    for (let i = 0; i < 7 + g; i++) { const m = chess.moves(); chess.move(m[Math.floor(random() * m.length)]); }
    chess.load(chess.fen());
  }
  chess.setHeader('Event', 'Random game ' + g);
  for (let ply = 0; ply < 140 && !chess.isGameOver(); ply++) {
    const moves = chess.moves({ verbose: true });
    const sharp = moves.filter(m => m.captured || m.promotion);
    const pool = sharp.length > 0 && random() < 0.5 ? sharp : moves;
    chess.move(pool[Math.floor(random() * pool.length)]);
  }
  process.stdout.write(JSON.stringify({ pgn: chess.pgn(), sans: chess.history(), fen: chess.fen() }) + '\n');
}
